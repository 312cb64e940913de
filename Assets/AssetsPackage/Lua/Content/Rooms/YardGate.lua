-- The first room of the yard: two cover walls, two pools and a trap strip; a chest after the first wave.
return {
    name = 'The Gate',
    cover = {
        { x = -4.5, z = 4, w = 3, d = 1 },
        { x = 4.5, z = -4, w = 3, d = 1 },
    },
    props = {
        { kind = 'crate', x = -6.7, z = 4.1, turn = 8 },
        { kind = 'barrel', x = -2.4, z = 4.9 },
        { kind = 'crate', x = 6.7, z = -4.1, turn = -12 },
        { kind = 'barrel', x = 6.5, z = -2.8 },
        { kind = 'barrel', x = 10.1, z = 6.2 },
        { kind = 'crate', x = -10, z = -1, size = 1.3, turn = 20 },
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
