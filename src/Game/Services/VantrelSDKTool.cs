using System.Globalization;

namespace GearHawks.Game;

/// <summary>The maker's SDK start-up and the reports the launch and the updater send. The desktop build logs the calls.</summary>
public static class VantrelSDKTool
{
    public static void Init()
    {
        ThreadUtil.InitMainThread();
        PlatformCallLog.Record("VantrelSDKTool.Init");
    }

    public static void ReportNewbieGuide(string step) => PlatformCallLog.Record("VantrelSDKTool.ReportNewbieGuide " + step);

    public static void ReportDevice(int width, int height)
        => PlatformCallLog.Record(string.Create(CultureInfo.InvariantCulture, $"VantrelSDKTool.ReportDevice {width}x{height}"));

    private static string _lastUpdate = string.Empty;

    /// <summary>Progress is reported every frame of a download; only changes reach the console.</summary>
    public static void ReportUpdate(float progress)
    {
        string call = string.Create(CultureInfo.InvariantCulture, $"VantrelSDKTool.ReportUpdate {progress:0.##}");
        PlatformCallLog.Record(call, echo: call != _lastUpdate);
        _lastUpdate = call;
    }
}
