-- Content: reads the chapters, rooms and monster kinds (plain tables in Content.Chapters, Content.Rooms.* and
-- Content.Monsters) and checks them, so a mistake in a room is one clear line naming the room and the field, not a
-- failure in the middle of a battle. See docs/content.md.
local Content = {}

-- Every room has the size of the demo's walled room; positions are its floor coordinates, the middle at (0, 0),
-- +z up the screen. The lane |x| < LANE along the middle is the grid transfers' road from the entrance (bottom) to the
-- exit (top): no cover or pool may stand in it.
Content.ROOM_W, Content.ROOM_H = 22, 30
Content.LANE = 1.5
Content.MAX_WAVES = 6

local KIND_ORDER -- the monster kind names, sorted, so that a wave expands the same way every run

local function monsters() return require('Content.Monsters') end

local function fail(name, text) error('room ' .. name .. ': ' .. text, 0) end

local function number(name, where, v)
    if type(v) ~= 'number' or v ~= v then fail(name, where .. ' must be a number, not ' .. tostring(v)) end
    return v
end

local function inside(name, where, x, z, margin)
    local hw, hh = Content.ROOM_W * 0.5 - (margin or 0), Content.ROOM_H * 0.5 - (margin or 0)
    number(name, where .. '.x', x)
    number(name, where .. '.z', z)
    if x < -hw or x > hw or z < -hh or z > hh then
        fail(name, string.format('%s at (%g, %g) lies outside the room (x within %g, z within %g)', where, x, z, hw, hh))
    end
end

local function list(name, room, field)
    local v = room[field]
    if v == nil then return {} end
    if type(v) ~= 'table' then fail(name, field .. ' must be a list') end
    return v
end

-- The props a room may stand about (Battle.Look builds them), with their size across when a room gives none.
Content.PROPS = { crate = 1.1, barrel = 0.9 }

-- A block (cover, pool or prop): inside the room and out of the transfer lane.
local function block(name, where, b)
    if type(b) ~= 'table' then fail(name, where .. ' must be a table { x, z, w, d }') end
    local w, d = number(name, where .. '.w', b.w), number(name, where .. '.d', b.d)
    if w <= 0 or d <= 0 then fail(name, where .. ' needs a positive width and depth') end
    inside(name, where .. ' (one side)', b.x - w * 0.5, b.z - d * 0.5)
    inside(name, where .. ' (other side)', b.x + w * 0.5, b.z + d * 0.5)
    if b.x - w * 0.5 < Content.LANE and b.x + w * 0.5 > -Content.LANE then
        fail(name, string.format('%s at x %g stands in the transfer lane (|x| < %g)', where, b.x, Content.LANE))
    end
end

-- The kinds of one wave in spawn order: the counts of { grunt = 4, spitter = 2 } taken in turn, kind by kind in
-- name order, so the kinds mix (grunt, spitter, grunt, spitter, grunt, grunt).
function Content.ExpandWave(wave)
    if KIND_ORDER == nil then
        KIND_ORDER = {}
        for kind in pairs(monsters()) do KIND_ORDER[#KIND_ORDER + 1] = kind end
        table.sort(KIND_ORDER)
    end
    local left, out = {}, {}
    local any = true
    for _, kind in ipairs(KIND_ORDER) do left[kind] = wave[kind] or 0 end
    while any do
        any = false
        for _, kind in ipairs(KIND_ORDER) do
            if left[kind] > 0 then
                out[#out + 1] = kind
                left[kind] = left[kind] - 1
                any = true
            end
        end
    end
    return out
end

-- Checks a room table; `name` names it in errors. Returns the room with `spawnLists` (each wave's kinds in spawn
-- order) added.
function Content.CheckRoom(room, name)
    if type(room) ~= 'table' then fail(name, 'the module must return a table') end
    local kinds = monsters()
    for i, b in ipairs(list(name, room, 'cover')) do block(name, 'cover ' .. i, b) end
    for i, b in ipairs(list(name, room, 'pools')) do block(name, 'pool ' .. i, b) end
    for i, p in ipairs(list(name, room, 'props')) do
        local where = 'prop ' .. i
        if type(p) ~= 'table' then fail(name, where .. " must be a table { kind = 'crate' or 'barrel', x, z }") end
        if Content.PROPS[p.kind] == nil then fail(name, where .. " names an unknown prop kind '" .. tostring(p.kind) .. "'") end
        local size = p.size == nil and Content.PROPS[p.kind] or number(name, where .. '.size', p.size)
        if size <= 0 then fail(name, where .. ' needs a positive size') end
        block(name, where, { x = number(name, where .. '.x', p.x), z = number(name, where .. '.z', p.z), w = size, d = size })
    end
    for i, t in ipairs(list(name, room, 'traps')) do
        local where = 'trap ' .. i
        local len = number(name, where .. '.length', t.length)
        if len <= 0 then fail(name, where .. ' needs a positive length') end
        if t.along ~= 'x' and t.along ~= 'z' then fail(name, where .. ".along must be 'x' or 'z'") end
        inside(name, where, t.x, t.z)
        inside(name, where .. ' (far end)', t.along == 'x' and t.x + len or t.x, t.along == 'z' and t.z + len or t.z)
    end
    if room.station ~= nil then inside(name, 'station', room.station.x, room.station.z, 1) end
    if room.prison ~= nil then
        inside(name, 'prison', room.prison.x, room.prison.z, 1)
        local e = room.prison.evacuation
        if type(e) ~= 'table' then fail(name, 'prison.evacuation must be a table { x, z }: where the hostage runs to') end
        inside(name, 'prison.evacuation', e.x, e.z, 1)
    end
    local waves = list(name, room, 'waves')
    if #waves == 0 or #waves > Content.MAX_WAVES then fail(name, 'needs 1 to ' .. Content.MAX_WAVES .. ' waves, has ' .. #waves) end
    room.spawnLists = {}
    for i, wave in ipairs(waves) do
        if type(wave) ~= 'table' then fail(name, 'wave ' .. i .. ' must be a table of counts, e.g. { grunt = 4 }') end
        local count = 0
        for kind, n in pairs(wave) do
            if kinds[kind] == nil then fail(name, 'wave ' .. i .. " names an unknown monster kind '" .. tostring(kind) .. "'") end
            if kinds[kind].boss then fail(name, 'wave ' .. i .. " lists the boss kind '" .. kind .. "': name it in boss = { kind = ... }") end
            if type(n) ~= 'number' or n < 0 or n % 1 ~= 0 then fail(name, 'wave ' .. i .. ' ' .. kind .. ' must be a whole number of 0 or more') end
            count = count + n
        end
        if count == 0 and not (room.boss and i == #waves) then fail(name, 'wave ' .. i .. ' has no monsters') end
        room.spawnLists[i] = Content.ExpandWave(wave)
    end
    for i, c in ipairs(list(name, room, 'chests')) do
        local where = 'chest ' .. i
        inside(name, where, c.x, c.z, 1)
        if type(c.after) ~= 'number' or c.after < 1 or c.after > #waves then
            fail(name, where .. '.after must be a wave number from 1 to ' .. #waves)
        end
    end
    if room.boss ~= nil then
        local b = room.boss
        if type(b) ~= 'table' or kinds[b.kind] == nil or not kinds[b.kind].boss then
            fail(name, "boss.kind must name a boss kind of Content.Monsters, not '" .. tostring(type(b) == 'table' and b.kind) .. "'")
        end
        inside(name, 'boss', b.x, b.z, 1)
    end
    room.name = room.name or name
    return room
end

-- A room module by name (e.g. 'Content.Rooms.YardGate'), checked.
function Content.Room(module)
    local ok, room = pcall(require, module)
    if not ok then error('room ' .. module .. ' does not load: ' .. tostring(room), 0) end
    if room.spawnLists then return room end
    return Content.CheckRoom(room, module)
end

-- The chapters, each checked: its rooms load, and only its last room has a boss.
function Content.Chapters()
    local chapters = require('Content.Chapters')
    for i, c in ipairs(chapters) do
        if type(c.id) ~= 'string' or c.id == '' then error('chapter ' .. i .. ' needs an id', 0) end
        if type(c.rooms) ~= 'table' or #c.rooms == 0 then error('chapter ' .. c.id .. ' needs rooms', 0) end
        c.index = i
        if not c.roomList then
            local rooms = {}
            for j, module in ipairs(c.rooms) do
                local room = Content.Room(module)
                if (room.boss ~= nil) ~= (j == #c.rooms) then
                    error('chapter ' .. c.id .. ': only its last room, ' .. c.rooms[#c.rooms] .. ', has a boss', 0)
                end
                rooms[j] = room
            end
            c.roomList = rooms
        end
    end
    return chapters
end

function Content.Chapter(index) return Content.Chapters()[index] end

return Content
