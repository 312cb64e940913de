-- Home.Progress: which chapters the player has finished, kept in the saved settings under "ChapterDone.<id>".
local SettingsStore = luanet.import_type('GearHawks.Engine.SettingsStore')

local Progress = {}

function Progress.Key(id) return 'ChapterDone.' .. id end

function Progress.IsDone(id) return SettingsStore.GetInt(Progress.Key(id), 0) == 1 end

-- Marks a chapter done and writes the settings file at once, so a crash on the way home keeps it.
function Progress.MarkDone(id)
    SettingsStore.SetInt(Progress.Key(id), 1)
    SettingsStore.Save()
end

return Progress
