-- Battle.Widgets: a battle feature (see Battle.Features for its hooks).
local Widgets = {}

return Widgets
