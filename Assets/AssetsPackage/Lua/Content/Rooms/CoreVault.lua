-- The vault: a ring of pools round the middle, a station below it and a prison in the corner.
return {
    name = 'The Vault',
    cover = {
        { x = -3.5, z = 7, w = 3, d = 1 },
        { x = 3.5, z = 7, w = 3, d = 1 },
    },
    props = {
        { kind = 'crate', x = -5.6, z = 7.1, turn = 6 },
        { kind = 'crate', x = 5.6, z = 7.1, turn = -6 },
        { kind = 'barrel', x = -9.9, z = 5.5 },
        { kind = 'barrel', x = 9.9, z = 5.5 },
    },
    pools = {
        { x = -5, z = 2, w = 3, d = 3 },
        { x = 5, z = 2, w = 3, d = 3 },
    },
    station = { x = 0, z = -7.5 },
    prison = { x = -8, z = -8, evacuation = { x = 8, z = -8 } },
    waves = {
        { grunt = 6, brute = 1 },
        { grunt = 5, spitter = 3, brute = 1 },
    },
}
