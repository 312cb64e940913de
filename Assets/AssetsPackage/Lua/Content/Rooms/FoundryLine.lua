-- The foundry line: three trap strips across the floor between long cover walls.
return {
    name = 'The Line',
    cover = {
        { x = -6, z = -3, w = 6, d = 1 },
        { x = 6, z = 3, w = 6, d = 1 },
    },
    props = {
        { kind = 'barrel', x = -9.6, z = -3.2 },
        { kind = 'barrel', x = -9.6, z = -2.1 },
        { kind = 'crate', x = 9.6, z = 3.2, turn = 12 },
        { kind = 'crate', x = 2.4, z = 3.9, size = 0.9, turn = -20 },
        { kind = 'barrel', x = -2.4, z = -3.9 },
    },
    pools = {
        { x = 8, z = -9, w = 3, d = 3 },
    },
    traps = {
        { x = -10, z = 7, length = 7, along = 'x' },
        { x = 3, z = -7, length = 7, along = 'x' },
        { x = -2.5, z = 0, length = 5, along = 'x' },
    },
    chests = {
        { after = 2, x = 0, z = 4 },
    },
    waves = {
        { grunt = 6, spitter = 2 },
        { grunt = 4, spitter = 2, brute = 2 },
    },
}
