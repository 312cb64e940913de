using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>The ad mediation SDK. The desktop build logs the calls.</summary>
[Patchable]
public static class ToponSDK
{
#pragma warning disable IDE1006 // the SDK's own name
    public static void initSDK() => PlatformCallLog.Record("ToponSDK.initSDK");
#pragma warning restore IDE1006
}
