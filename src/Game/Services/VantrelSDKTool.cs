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

    public static void ReportUpdate(float progress)
        => PlatformCallLog.Record(string.Create(CultureInfo.InvariantCulture, $"VantrelSDKTool.ReportUpdate {progress:0.###}"));
}
