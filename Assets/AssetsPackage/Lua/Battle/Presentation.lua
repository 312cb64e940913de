-- Battle.Presentation: a battle feature (see Battle.Features for its hooks).
local Presentation = {}

return Presentation
