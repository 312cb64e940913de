using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// Gives the SDK its time on the main thread (every 11th frame once it is ready) and passes on the application's
/// pause, resume and quit.
/// </summary>
public sealed class ZepSDKMonoBehavior : Behaviour
{
#pragma warning disable CA1051, IDE1006 // the SDK's own name
    public int mUpdateCounter;
#pragma warning restore CA1051, IDE1006

    public override void Awake()
    {
        Application.PauseChanged += OnApplicationPause;
        EngineRuntime.Quitting += OnApplicationQuit;
    }

    public override void Update()
    {
        mUpdateCounter++;
        if (mUpdateCounter <= 10) return;
        mUpdateCounter = 0;
        if (ZepSDKManager.IsInited) libNativeZepSDK.Update();
    }

    public void OnApplicationPause(bool paused) => libNativeZepSDK.OnApplicationPause(paused);

    public void OnApplicationQuit() => libNativeZepSDK.OnApplicationQuit();

    public override void OnDestroy()
    {
        Application.PauseChanged -= OnApplicationPause;
        EngineRuntime.Quitting -= OnApplicationQuit;
    }
}
