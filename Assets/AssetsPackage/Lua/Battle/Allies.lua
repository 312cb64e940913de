-- Battle.Allies: a battle feature (see Battle.Features for its hooks).
local Allies = {}

return Allies
