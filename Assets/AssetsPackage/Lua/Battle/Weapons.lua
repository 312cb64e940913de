-- Battle.Weapons: a battle feature (see Battle.Features for its hooks).
local Weapons = {}

return Weapons
