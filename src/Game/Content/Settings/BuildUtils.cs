using System.Globalization;

namespace GearHawks.Game;

/// <summary>Names of the version and list files, and the version order.</summary>
public static class BuildUtils
{
    public const string ManifestBundleName = "AssetBundles";
    public const string ChannelNameFileName = "channel_name.bytes";
    public const string AppVersionFileName = "app_version.bytes";
    public const string ResVersionFileName = "res_version.bytes";
    public const string NoticeVersionFileName = "notice_version.bytes";
    public const string AssetBundlesSizeFileName = "assetbundls_size.bytes";
    public const string UpdateNoticeFileName = "update_notice.bytes";

    /// <summary>
    /// True when <paramref name="targetVersion"/> is newer than <paramref name="sourceVersion"/> by (major, minor,
    /// patch). Fewer than three parts, or a part of either version that is not an integer, gives false: both
    /// versions are read whole before they are compared, so a damaged text never decides an update. Surrounding
    /// white space is ignored.
    /// </summary>
    public static bool CheckIsNewVersion(string? sourceVersion, string? targetVersion)
    {
        var source = (sourceVersion ?? string.Empty).Trim().Split('.');
        var target = (targetVersion ?? string.Empty).Trim().Split('.');
        if (source.Length < 3 || target.Length < 3) return false;
        Span<int> s = stackalloc int[3];
        Span<int> t = stackalloc int[3];
        try
        {
            for (int i = 0; i < 3; i++)
            {
                s[i] = int.Parse(source[i], NumberStyles.Integer, CultureInfo.InvariantCulture);
                t[i] = int.Parse(target[i], NumberStyles.Integer, CultureInfo.InvariantCulture);
            }
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            Logger.LogError("parse version error. clientversion: {0} serverversion: {1}\n {2}\n{3}", sourceVersion, targetVersion, e.Message, e.StackTrace);
            return false;
        }
        for (int i = 0; i < 3; i++)
            if (t[i] != s[i]) return t[i] > s[i];
        return false;
    }
}
