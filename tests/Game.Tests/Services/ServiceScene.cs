using GearHawks.Engine;
using GearHawks.Game.Tests.Content;

namespace GearHawks.Game.Tests.Services;

/// <summary>
/// A fresh engine, empty data folders, the native SDK reset, the services' process state forgotten and a fresh set
/// of desktop stand-ins that answer only when the test says so. Engine warnings are collected in
/// <see cref="Warnings"/>.
/// </summary>
internal sealed class ServiceScene : IDisposable
{
    // Put back on dispose: a later test without a scene would otherwise write into this deleted folder.
    private readonly (string Package, string Data) _previousFolders = (DataFolders.PackagePath, DataFolders.PersistentPath);
    private readonly List<string> _warnings = [];

    public ServiceScene(bool autoAnswer = false)
    {
        ContentScene.DestroySingletons();
        foreach (var name in new[] { ZepSDKManager.MonoBehaviorObjectName, "ZEPPushNotification", "ZEPFacebook" })
        {
            var go = GameObject.Find(name);
            if (go is not null) EngineObject.DestroyImmediate(go);
        }
        EngineRuntime.Reset(new ManualClock());
        Logger.ClearPending();
        Root = Path.Combine(Path.GetTempPath(), "gh-services-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Data);
        DataFolders.Set(Path.Combine(Root, "package"), Data);
        SettingsStore.UseFile(Path.Combine(Data, SettingsStore.FileName));
        SettingsStore.Reload();
        ContentSettings.Reset();
        Config.Debug = false;
        NativeStub.Reset();
        ForgetProcessState();
        DesktopPlatform.Install(autoAnswer);
        ThreadUtil.InitMainThread();
        _ = Loom.ins;
        EngineLog.MessageReceived += Collect;
    }

    public string Root { get; }
    public string Data => Path.Combine(Root, "data");

    public IReadOnlyList<string> Warnings
    {
        get { lock (_warnings) return [.. _warnings]; }
    }

    public string EventQueue => Path.Combine(Data, ZepSDKManager.EventReportDataPersistenceService.FileName);
    public string SdkQueue => Path.Combine(Data, ZepSDKManager.SDKReportDataPersistenceService.FileName);

    /// <summary>What a new process starts from: the SDK's own state stays (it is the device's), the game's is gone.</summary>
    public static void ForgetProcessState()
    {
        ZepSDKManager.ResetForTests();
        libNativeZepSDK.ResetForTests();
        libNativeAnalytics.ResetForTests();
        VantrelSDKTool.ResetForTests();
        ServiceWarning.Reset();
        RewardedVideo.ResetForTests();
        ToponSDK.ResetForTests();
        GoogleGameSDK.ResetForTests();
        AnalyticsManager.ResetForTests();
        ZEPFacebook.ResetForTests();
        ZEPSDK.SetSandbox(false);
    }

    /// <summary>Opens the SDK library at <paramref name="path"/> instead of the usual one, until the scene ends.</summary>
    public static void UseLibrary(string path)
    {
        Environment.SetEnvironmentVariable(ZepSdkNative.PathVariable, path);
        ZepSdkNative.Reload();
        ServiceWarning.Reset();
    }

    /// <summary>Starts the SDK the way the launch does.</summary>
    public static void StartSdk() => VantrelSDKTool.Init();

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) EngineRuntime.Step(1f / 60f);
    }

    public void Dispose()
    {
        EngineLog.MessageReceived -= Collect;
        if (Environment.GetEnvironmentVariable(ZepSdkNative.PathVariable) is not null)
        {
            Environment.SetEnvironmentVariable(ZepSdkNative.PathVariable, null);
            ZepSdkNative.Reload();
        }
        NativeStub.Reset();
        ForgetProcessState();
        SettingsStore.UseFile(null);
        // Unsaved settings would be written into this folder when the next scene points the store elsewhere,
        // bringing it back after it was deleted.
        SettingsStore.Reload();
        DataFolders.Set(_previousFolders.Package, _previousFolders.Data);
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }

    private void Collect(string condition, string stackTrace, LogType type)
    {
        if (type == LogType.Warning) lock (_warnings) _warnings.Add(condition);
    }
}
