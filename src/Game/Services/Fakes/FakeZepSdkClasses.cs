using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>The SDK's Android manager: "getInstance()", then "SetMainThreadLooper()".</summary>
public sealed class FakeZepSdkManagerClass() : RecordingJavaClass(ZepAndroidClasses.SdkManager)
{
    protected override object? Answer(string method, object?[] args) => method switch
    {
        "getInstance" => Instance(),
        "#SetMainThreadLooper" => null,
        _ => throw NoSuch(method),
    };
}

/// <summary>The SDK's activity holder: "getInstance()", then "setCurrentActivity(activity)".</summary>
public sealed class FakeActivityUtilClass() : RecordingJavaClass(ZepAndroidClasses.ActivityUtil)
{
    /// <summary>The activity it was last given.</summary>
    public JavaObject? CurrentActivity { get; private set; }

    protected override object? Answer(string method, object?[] args)
    {
        switch (method)
        {
            case "getInstance": return Instance();
            case "#setCurrentActivity": CurrentActivity = args.Length > 0 ? args[0] as JavaObject : null; return null;
            default: throw NoSuch(method);
        }
    }
}

/// <summary>The SDK's crash class. Its test crashes are only recorded on a desktop.</summary>
public sealed class FakeCrashlyticsClass() : RecordingJavaClass(ZepAndroidClasses.Crashlytics)
{
    protected override object? Answer(string method, object?[] args) => method switch
    {
        "MainThreadThrowable" or "threadThrowable" => null,
        _ => throw NoSuch(method),
    };
}

/// <summary>The SDK's device class: "getInstance()", then "GetDeviceUniqueIdentifier()", stable per device.</summary>
public sealed class FakeShareDeviceUtilsClass() : RecordingJavaClass(ZepAndroidClasses.DeviceUtils)
{
    /// <summary>The identifier it answers; the engine's device identifier unless a test sets one.</summary>
    public string UniqueIdentifier { get; set; } = DeviceInfo.UniqueIdentifier;

    protected override object? Answer(string method, object?[] args) => method switch
    {
        "getInstance" => Instance(),
        "#GetDeviceUniqueIdentifier" => UniqueIdentifier,
        _ => throw NoSuch(method),
    };
}
