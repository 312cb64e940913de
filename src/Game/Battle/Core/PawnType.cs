using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>The kinds of pawn, the values of <see cref="PawnScript.PawnType"/>.</summary>
[Patchable]
public static class PawnType
{
    /// <summary>The player tank; level triggers and melee colliders react only to this kind.</summary>
    public const string Player = "Player";
    public const string Monster = "Monster";
    public const string Wingman = "Wingman";
    /// <summary>Hittable scene objects; moving bullets treat a hit on one as a wall hit.</summary>
    public const string Scene = "Scene";
}
