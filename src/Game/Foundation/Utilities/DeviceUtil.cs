namespace GearHawks.Game;

/// <summary>Device capability values.</summary>
public static class DeviceUtil
{
    /// <summary>The maximum processor frequency in kHz assumed for every device.</summary>
    public static int PlugingetMaxCpuFreq() => 1600000;
}
