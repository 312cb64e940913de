-- Home.Progress: which chapters the player has finished, kept in the saved settings under "ChapterDone.<id>".
local PersistentSettings = luanet.import_type('GearHawks.Game.PersistentSettings')

local Progress = {}

function Progress.Key(id) return 'ChapterDone.' .. id end

function Progress.IsDone(id) return PersistentSettings.GetInt(Progress.Key(id), 0) == 1 end

-- Marks a chapter done and writes the settings file at once, so a crash on the way home keeps it.
function Progress.MarkDone(id)
    PersistentSettings.SetInt(Progress.Key(id), 1)
    PersistentSettings.Save()
end

return Progress
