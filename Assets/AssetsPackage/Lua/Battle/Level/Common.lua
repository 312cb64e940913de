-- Battle.Level.Common: the engine types and small helpers the level-object modules share.
local C = {}

C.Vector3 = luanet.import_type('System.Numerics.Vector3')
C.GameObject = luanet.import_type('GearHawks.Engine.GameObject')
C.EngineObject = luanet.import_type('GearHawks.Engine.EngineObject')
C.Time = luanet.import_type('GearHawks.Engine.Time')
C.Quat = luanet.import_type('GearHawks.Engine.Quat')
C.Color = luanet.import_type('GearHawks.Engine.Color')
C.Animator = luanet.import_type('GearHawks.Engine.Animator')
C.AnimatorController = luanet.import_type('GearHawks.Engine.AnimatorController')
C.AnimatorParameterType = luanet.import_type('GearHawks.Engine.AnimatorParameterType')
C.AnimatorConditionMode = luanet.import_type('GearHawks.Engine.AnimatorConditionMode')

function C.V(x, y, z) return C.Vector3(x, y, z) end

function C.ctype(t) return luanet.ctype(t) end

function C.get(go, t) return go:GetComponent(luanet.ctype(t)) end

function C.alive(o) return o ~= nil and not C.EngineObject.IsNull(o) end

function C.destroy(go) if C.alive(go) then C.EngineObject.Destroy(go) end end

-- The first child of `go` called `name`, or nil.
function C.child(go, name)
    local t = go.Transform:Find(name)
    if t == nil then return nil end
    return t.GameObject
end

-- A state machine with the given parameters ({ name = 'Trigger' | 'Bool' }) and states
-- ({ name, length, loop, behaviour = a StateMachineBehaviour type, enter = trigger name, back = true to return to the
-- first state when it ends }). The first state is the default.
function C.controller(name, params, states)
    local c = C.AnimatorController(name)
    for pname, kind in pairs(params) do c:AddParameter(pname, C.AnimatorParameterType[kind]) end
    local first
    for _, s in ipairs(states) do
        local st = c:AddState(s.name, s.length or 1, s.loop or false)
        first = first or st
        if s.behaviour then st.Behaviours:Add(s.behaviour()) end
        if s.enter then c:AddAnyStateTransition(st):When(s.enter, C.AnimatorConditionMode.If, 0) end
        if s.back then st:AddTransition(first):AfterExitTime(1) end
    end
    return c
end

return C

