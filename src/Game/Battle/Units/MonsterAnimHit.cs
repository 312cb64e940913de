namespace GearHawks.Game;

/// <summary>The muzzle indices (as <see cref="PawnScript.GetMuzzle"/> takes them) of the shots of one animation hit; −1 where unset.</summary>
public readonly record struct MonsterAnimHit(int MuzzleIndex, int MuzzleIndex1, int MuzzleIndex2, int MuzzleIndex3, int MuzzleIndex4, int MuzzleIndex5);
