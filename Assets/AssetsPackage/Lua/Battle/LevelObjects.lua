-- Battle.LevelObjects: a battle feature (see Battle.Features for its hooks).
local LevelObjects = {}

return LevelObjects
