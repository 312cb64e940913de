-- The depot: crates in four corners and two pools round a repair station the tank is taken to after each wave.
return {
    name = 'The Depot',
    cover = {
        { x = -6, z = 6, w = 2, d = 2 },
        { x = 6, z = 6, w = 2, d = 2 },
        { x = -6, z = -2, w = 2, d = 2 },
        { x = 6, z = -2, w = 2, d = 2 },
    },
    props = {
        { kind = 'crate', x = -7.6, z = 6.3, turn = 15 },
        { kind = 'barrel', x = 7.5, z = 6.6 },
        { kind = 'barrel', x = 7.4, z = 5.5 },
        { kind = 'crate', x = -7.6, z = -2.4, size = 0.9, turn = -10 },
        { kind = 'barrel', x = 4.4, z = -2.6 },
        { kind = 'crate', x = 10, z = -9, size = 1.3 },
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
