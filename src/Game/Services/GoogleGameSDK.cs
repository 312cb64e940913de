using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>Google Play Games sign-in. The desktop build logs the calls.</summary>
[Patchable]
public static class GoogleGameSDK
{
    public static void Init() => PlatformCallLog.Record("GoogleGameSDK.Init");
}
