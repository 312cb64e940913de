using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>The one contact rule of the level objects: only the player tank counts.</summary>
internal static class LevelContact
{
    /// <summary>True when the collider's object carries a pawn of kind "Player".</summary>
    public static bool IsPlayer(Collider? other)
    {
        if (EngineObject.IsNull(other)) return false;
        var pawn = other!.GameObject.GetComponent<PawnScript>();
        return pawn is not null && pawn.PawnType == PawnType.Player;
    }

    /// <summary>The tank behind a player contact, or none.</summary>
    public static MasterScript? Master(Collider? other)
        => IsPlayer(other) ? other!.GameObject.GetComponent<MasterScript>() : null;
}
