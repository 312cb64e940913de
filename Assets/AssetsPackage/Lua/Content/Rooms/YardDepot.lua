-- The depot: crates in four corners and two pools round a repair station the tank is taken to after each wave.
return {
    name = 'The Depot',
    cover = {
        { x = -6, z = 6, w = 2, d = 2 },
        { x = 6, z = 6, w = 2, d = 2 },
        { x = -6, z = -2, w = 2, d = 2 },
        { x = 6, z = -2, w = 2, d = 2 },
    },
    pools = {
        { x = -3.5, z = 2, w = 3, d = 2.5 },
        { x = 3.5, z = 2, w = 3, d = 2.5 },
    },
    station = { x = 0, z = -7.5 },
    chests = {
        { after = 2, x = -3, z = -5 },
    },
    waves = {
        { grunt = 5, spitter = 2 },
        { grunt = 4, spitter = 2, brute = 1 },
    },
}
