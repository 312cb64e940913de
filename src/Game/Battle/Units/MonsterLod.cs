using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>Marks the root of a level-of-detail copy of a monster's model; state machines below it raise no monster events.</summary>
[Patchable]
public class MonsterLod : Behaviour;
