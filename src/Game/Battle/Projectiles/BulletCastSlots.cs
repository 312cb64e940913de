using System.Runtime.CompilerServices;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>
/// The patch slots of the bullet's casts and of where and how far they reach: the fields the build's weaver adds to
/// <see cref="BulletScript"/>, read without reflection. A script patch of any of them must still be called, so the
/// straight flight walks its wall ray and its sphere cast as one query only while all of them are empty.
/// </summary>
internal static class BulletCastSlots
{
    public static bool AllEmpty()
        => CheckHitWall(null) is null && CheckHit(null) is null && GetHitOrigin(null) is null && GetHitCheckDis(null) is null;

    [UnsafeAccessor(UnsafeAccessorKind.StaticField, Name = "__Hotfix0_CheckHitWall")]
    private static extern ref LuaPatch? CheckHitWall(BulletScript? type);

    [UnsafeAccessor(UnsafeAccessorKind.StaticField, Name = "__Hotfix0_CheckHit")]
    private static extern ref LuaPatch? CheckHit(BulletScript? type);

    [UnsafeAccessor(UnsafeAccessorKind.StaticField, Name = "__Hotfix0_GetHitOrigin")]
    private static extern ref LuaPatch? GetHitOrigin(BulletScript? type);

    [UnsafeAccessor(UnsafeAccessorKind.StaticField, Name = "__Hotfix0_GetHitCheckDis")]
    private static extern ref LuaPatch? GetHitCheckDis(BulletScript? type);
}
