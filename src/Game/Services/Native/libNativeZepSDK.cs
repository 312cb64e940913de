using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>The game's log callback for SDK log lines: the SDK's level and text.</summary>
public delegate void ZepSDKLogCallback(int iLogLevel, string sLogString);

/// <summary>One SDK log line waiting for the main thread.</summary>
#pragma warning disable CA1051, IDE1006 // the SDK's own record
public struct NativeLogCache
{
    public int iLogLevel;
    public string sLogValue;
}
#pragma warning restore CA1051, IDE1006

/// <summary>
/// Static wrappers, one per entry of the native SDK library. Each catches every error, a missing library or entry
/// included, and logs it as "libNativeZepSDK, {wrapper}, Exception: {text}"; the game goes on.
/// </summary>
#pragma warning disable IDE1006 // the SDK's own names
public static unsafe class libNativeZepSDK
{
    public const string ZEPSDK_DLL_NAME = ZepSdkNative.LibraryName;
    private const string Class = nameof(libNativeZepSDK);
    private const int NameScratch = 128;
    private const int TextScratch = 1024;

    private static NativeEntry _setReadWritePath = new("ZepSDKManager_SetReadWritePath");
    private static NativeEntry _initApp = new("ZepSDKManager_InitApp");
    private static NativeEntry _setUserInfo = new("ZepSDKManager_SetUserInfo");
    private static NativeEntry _setLogLevel = new("ZepSDKManager_SetLogLevel");
    private static NativeEntry _setLogCallback = new("ZepSDKManager_SetLogCallback");
    private static NativeEntry _update = new("ZepSDKManager_Update");
    private static NativeEntry _onApplicationPause = new("ZepSDKManager_OnApplicationPause");
    private static NativeEntry _onApplicationQuit = new("ZepSDKManager_OnApplicationQuit");
    private static NativeEntry _send = new("ZepSDK_DataReport_Send");
    private static NativeEntry _sendSdk = new("ZepSDK_DataReport_SendSDK");
    private static NativeEntry _sendPerformance = new("ZepSDK_DataReport_Send_Performance");
    private static NativeEntry _refreshReport = new("ZepSDK_DataReport_RefreshReport");
    private static NativeEntry _mainThreadThrowable = new("ZepSDK_CrashlyticsManager_MainThreadThrowable");
    private static NativeEntry _threadThrowable = new("ZepSDK_CrashlyticsManager_ThreadThrowable");

    // Written by the main thread, read by the SDK's thread.
    private static volatile ZepSDKLogCallback? mOnZepSDKLogCallback;

    // SDK threads append under LogGate; the main-thread pump swaps the list out under it and calls back outside it,
    // so a callback that logs (and so reaches the SDK again) cannot deadlock.
    private static readonly object LogGate = new();
    private static List<NativeLogCache> mStaticLogCache = [];
    private static List<NativeLogCache> _draining = [];
    private static bool _inSync;

    /// <summary>The lines waiting for the next pump. For tests.</summary>
    internal static int PendingLogLines
    {
        get { lock (LogGate) return mStaticLogCache.Count; }
    }

    public static void SetLogLevel(int level)
    {
        try { ((delegate* unmanaged[Cdecl]<int, void>)_setLogLevel.Address)(level); }
        catch (Exception e) { ServiceWarning.Log(Class, nameof(SetLogLevel), e); }
    }

    /// <summary>Registers the SDK's log receiver and keeps <paramref name="callback"/>; a null callback is ignored.</summary>
    public static void SetLogCallback(ZepSDKLogCallback? callback)
    {
        if (callback is null) return;
        try
        {
            // A static receiver: native code holds a plain function pointer that nothing can collect.
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<int, byte*, void>, void>)_setLogCallback.Address)(&ZepSDKInternalLogCallback);
            mOnZepSDKLogCallback = callback;
        }
        catch (Exception e) { ServiceWarning.Log(Class, nameof(SetLogCallback), e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void ZepSDKInternalLogCallback(int level, byte* text)
    {
        try
        {
            if (mOnZepSDKLogCallback is null || text == null) return;
            string? s = Marshal.PtrToStringUTF8((nint)text);
            if (s is null) return;
            lock (LogGate) mStaticLogCache.Add(new NativeLogCache { iLogLevel = level, sLogValue = s });
        }
        catch (Exception e) { ServiceWarning.Log(Class, nameof(ZepSDKInternalLogCallback), e); }
    }

    public static void SetUserInfo(string? userInfoJsonStr) => CallText(ref _setUserInfo, nameof(SetUserInfo), userInfoJsonStr);

    /// <summary>
    /// Prepares the SDK's Android side, gives it the writable data folder and the application identity, and calls
    /// <paramref name="initCallback"/> with the result, synchronously.
    /// </summary>
    public static bool InitApp(string? appInfoJsonStr, Action<bool>? initCallback)
    {
        try
        {
            using var manager = ThreadCheckAndroidJavaClass.New(ZepAndroidClasses.SdkManager);
            using var instance = manager.CallStatic<AndroidJavaObject>("getInstance");
            instance?.Call("SetMainThreadLooper");
        }
        catch (Exception e) { ServiceWarning.Log(Class, "SetMainThreadLooper", e); }

        try
        {
            using var util = ThreadCheckAndroidJavaClass.New(ZepAndroidClasses.ActivityUtil);
            using var instance = util.CallStatic<AndroidJavaObject>("getInstance");
            instance?.Call("setCurrentActivity", new AndroidJavaObject(JavaBridge.CurrentActivity));
        }
        catch (Exception e) { ServiceWarning.Log(Class, "InitActivity", e); }

        bool result = true;
        try
        {
            CallTextOrThrow(ref _setReadWritePath, Application.PersistentDataPath);
            CallTextOrThrow(ref _initApp, appInfoJsonStr);
        }
        catch (Exception e)
        {
            result = false;
            ServiceWarning.Log(Class, nameof(InitApp), e);
        }

        if (initCallback is null) return result;
        try { initCallback(result); }
        catch (Exception e)
        {
            ServiceWarning.Log(Class, nameof(InitApp), "Callback Exception", e);
            return false;
        }
        return result;
    }

    public static void ReportData(string? eventName, string? eventDescJsonStr) => CallTexts(ref _send, Class, nameof(ReportData), eventName, eventDescJsonStr);

    public static void ReportSDK(string? eventName, string? eventDescJsonStr) => CallTexts(ref _sendSdk, Class, nameof(ReportSDK), eventName, eventDescJsonStr);

    public static void ReportPerformance(string? url, string? appID, string? key, string? eventName, string? eventDescJsonStr)
    {
        try
        {
            var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, byte*, byte*, byte*, void>)_sendPerformance.Address;
            var t0 = new NativeText(url, stackalloc byte[NameScratch]);
            var t1 = new NativeText(appID, stackalloc byte[NameScratch]);
            var t2 = new NativeText(key, stackalloc byte[NameScratch]);
            var t3 = new NativeText(eventName, stackalloc byte[NameScratch]);
            var t4 = new NativeText(eventDescJsonStr, stackalloc byte[TextScratch]);
            try
            {
                fixed (byte* p0 = t0.Bytes) fixed (byte* p1 = t1.Bytes) fixed (byte* p2 = t2.Bytes) fixed (byte* p3 = t3.Bytes) fixed (byte* p4 = t4.Bytes)
                    fn(t0.IsNull ? null : p0, t1.IsNull ? null : p1, t2.IsNull ? null : p2, t3.IsNull ? null : p3, t4.IsNull ? null : p4);
            }
            finally
            {
                t0.Dispose(); t1.Dispose(); t2.Dispose(); t3.Dispose(); t4.Dispose();
            }
        }
        catch (Exception e) { ServiceWarning.Log(Class, nameof(ReportPerformance), e); }
    }

    public static void RefreshReport() => CallVoid(ref _refreshReport, nameof(RefreshReport));

    /// <summary>Gives the SDK its time slice with the last frame's duration, then hands the waiting log lines to the game's callback.</summary>
    public static void Update()
    {
        try { ((delegate* unmanaged[Cdecl]<float, void>)_update.Address)(Time.UnscaledDeltaTime); }
        catch (Exception e) { ServiceWarning.Log(Class, nameof(Update), e); }
        SyncLogs();
    }

    private static void SyncLogs()
    {
        if (_inSync) return;
        try
        {
            lock (LogGate)
            {
                if (mStaticLogCache.Count == 0) return;
                (mStaticLogCache, _draining) = (_draining, mStaticLogCache);
            }
            _inSync = true;
            var callback = mOnZepSDKLogCallback;
            for (int i = 0; i < _draining.Count; i++)
            {
                try { callback?.Invoke(_draining[i].iLogLevel, _draining[i].sLogValue); }
                catch (Exception e) { ServiceWarning.Log(Class, nameof(Update), "Sync, Callback Exception", e); }
            }
        }
        catch (Exception e)
        {
            lock (LogGate) mStaticLogCache.Clear();
            ServiceWarning.Log(Class, nameof(Update), "Sync, Exception", e);
        }
        finally
        {
            _draining.Clear();
            _inSync = false;
        }
    }

    public static void OnApplicationPause(bool paused)
    {
        try { ((delegate* unmanaged[Cdecl]<int, void>)_onApplicationPause.Address)(paused ? 1 : 0); }
        catch (Exception e) { ServiceWarning.Log(Class, nameof(OnApplicationPause), e); }
    }

    public static void OnApplicationQuit() => CallVoid(ref _onApplicationQuit, nameof(OnApplicationQuit));

    public static void MainThreadThrowable() => CallVoid(ref _mainThreadThrowable, nameof(MainThreadThrowable));

    public static void ThreadThrowable() => CallVoid(ref _threadThrowable, nameof(ThreadThrowable));

    /// <summary>The device's stable identifier from the SDK's Android side; empty when it cannot be had.</summary>
    public static string GetUniqueIdentifier()
    {
        try
        {
            using var utils = ThreadCheckAndroidJavaClass.New(ZepAndroidClasses.DeviceUtils);
            using var instance = utils.CallStatic<AndroidJavaObject>("getInstance");
            return instance?.Call<string>("GetDeviceUniqueIdentifier") ?? string.Empty;
        }
        catch (Exception e)
        {
            ServiceWarning.Log(Class, nameof(GetUniqueIdentifier), e);
            return string.Empty;
        }
    }

    /// <summary>An iOS identifier; the game runs as its Android build, where there is none.</summary>
    public static string GetSavedUDID() => string.Empty;

    /// <summary>An iOS identifier; the game runs as its Android build, where there is none.</summary>
    public static string GetIDFA() => string.Empty;

    /// <summary>Forgets the game's log callback and the waiting lines. For tests.</summary>
    internal static void ResetForTests()
    {
        mOnZepSDKLogCallback = null;
        lock (LogGate) mStaticLogCache.Clear();
    }

    private static void CallVoid(ref NativeEntry entry, string wrapper)
    {
        try { ((delegate* unmanaged[Cdecl]<void>)entry.Address)(); }
        catch (Exception e) { ServiceWarning.Log(Class, wrapper, e); }
    }

    private static void CallText(ref NativeEntry entry, string wrapper, string? text)
    {
        try { CallTextOrThrow(ref entry, text); }
        catch (Exception e) { ServiceWarning.Log(Class, wrapper, e); }
    }

    internal static void CallTextOrThrow(ref NativeEntry entry, string? text)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, void>)entry.Address;
        var t = new NativeText(text, stackalloc byte[TextScratch]);
        try
        {
            fixed (byte* p = t.Bytes) fn(t.IsNull ? null : p);
        }
        finally { t.Dispose(); }
    }

    internal static void CallTexts(ref NativeEntry entry, string className, string wrapper, string? a, string? b)
    {
        try
        {
            var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, void>)entry.Address;
            var ta = new NativeText(a, stackalloc byte[NameScratch]);
            var tb = new NativeText(b, stackalloc byte[TextScratch]);
            try
            {
                fixed (byte* pa = ta.Bytes) fixed (byte* pb = tb.Bytes) fn(ta.IsNull ? null : pa, tb.IsNull ? null : pb);
            }
            finally
            {
                ta.Dispose();
                tb.Dispose();
            }
        }
        catch (Exception e) { ServiceWarning.Log(className, wrapper, e); }
    }
}
#pragma warning restore IDE1006
