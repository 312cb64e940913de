-- The cells: a prison holds a hostage; drive into it to break it open, and the hostage runs to the helicopter.
return {
    name = 'The Cells',
    cover = {
        { x = -4.5, z = 6, w = 4, d = 1 },
        { x = 3.5, z = -6, w = 4, d = 1 },
    },
    props = {
        { kind = 'crate', x = -7.1, z = 6.1, turn = 10 },
        { kind = 'barrel', x = -2, z = 6.6 },
        { kind = 'crate', x = 6.1, z = -6.2, turn = -8 },
        { kind = 'barrel', x = 2, z = -7.2 },
        { kind = 'barrel', x = 10.2, z = -6 },
    },
    pools = {
        { x = -7.5, z = 9, w = 3, d = 4 },
    },
    traps = {
        { x = -9, z = -9, length = 5, along = 'x' },
    },
    prison = { x = 8, z = 1, evacuation = { x = -8, z = -3 } },
    chests = {
        { after = 1, x = -3, z = 0 },
    },
    waves = {
        { grunt = 7 },
        { grunt = 5, spitter = 2, brute = 1 },
    },
}
