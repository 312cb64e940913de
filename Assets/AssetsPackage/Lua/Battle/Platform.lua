-- Battle.Platform: a battle feature (see Battle.Features for its hooks).
local Platform = {}

return Platform
