using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>The target of the scripts' Facebook shares: a bare component that is on no scene object.</summary>
public sealed class ZEPShareManager : Component
{
    private static ZEPShareManager? _instance;

    public static ZEPShareManager Instance => _instance ??= new ZEPShareManager();

    /// <summary>Heard by the game's own share screens: each share's result (succeeded, the bridge's text).</summary>
    public event Action<bool, string>? ShareResult;

    /// <summary>Shares <paramref name="shareData"/>; <paramref name="id"/> and <paramref name="itemId"/> are the scripts' own.</summary>
    public void OnFBShare(Dictionary<string, string?>? shareData, uint id, int itemId)
        => ZEPFacebook.Instance.FacebookShare(shareData, OnFBShareResult);

    public void OnFBShareResult(bool succeeded, string errorMsg)
    {
        if (succeeded) ZEPSDK.LogWarn("ShareManager, OnFBShareResult, succeeded");
        ShareResult?.Invoke(succeeded, errorMsg ?? string.Empty);
    }
}
