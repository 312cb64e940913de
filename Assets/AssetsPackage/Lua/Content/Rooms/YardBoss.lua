-- The boss room: two waves, then the warlord arrives with the third (the huge boss walks the far wall with it).
return {
    name = 'The Warlord',
    cover = {
        { x = -6.5, z = 1, w = 1, d = 4 },
        { x = 6.5, z = 1, w = 1, d = 4 },
    },
    props = {
        { kind = 'crate', x = -6.5, z = -1.6, turn = 10 },
        { kind = 'crate', x = 6.5, z = -1.6, turn = -10 },
        { kind = 'barrel', x = -6.4, z = 3.7 },
        { kind = 'barrel', x = 6.4, z = 3.7 },
    },
    pools = {
        { x = -7, z = -9, w = 3, d = 3 },
        { x = 7, z = -9, w = 3, d = 3 },
    },
    traps = {
        { x = -3, z = 5, length = 6, along = 'x' },
    },
    station = { x = 0, z = -7.5 },
    waves = {
        { grunt = 5 },
        { grunt = 4, spitter = 2 },
        { grunt = 3 },
    },
    boss = { kind = 'warlord', x = 0, z = 11 },
}
