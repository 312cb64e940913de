-- The first room of the yard: two cover walls, two pools and a trap strip; a chest after the first wave.
return {
    name = 'The Gate',
    cover = {
        { x = -4.5, z = 4, w = 3, d = 1 },
        { x = 4.5, z = -4, w = 3, d = 1 },
    },
    pools = {
        { x = -7, z = -7, w = 4, d = 4 },
        { x = 7, z = 8, w = 4, d = 4 },
    },
    traps = {
        { x = -6, z = 8, length = 6, along = 'x' },
    },
    chests = {
        { after = 1, x = 2, z = -2 },
    },
    waves = {
        { grunt = 5 },
        { grunt = 5, spitter = 2 },
    },
}
