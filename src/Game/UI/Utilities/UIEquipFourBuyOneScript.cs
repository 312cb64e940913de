using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// A panel that plays a video into a 332 × 332 render texture taken from the engine's pool at creation and shown by
/// <see cref="rawImage"/>. <see cref="onVideoPrepare"/> is raised once the video is ready. The texture goes back to
/// the pool when the panel is destroyed, whether or not the video was ever prepared.
/// <para>
/// <see cref="SetUrl"/> takes a URL (http, https, file), a rooted file path, or a bare content path such as
/// "UI/Video/EquipOffer.avi", which is loaded from the content bundles through the bundle manager and then played.
/// </para>
/// </summary>
public sealed class UIEquipFourBuyOneScript : Behaviour
{
    private const int TextureSize = 332;

    /// <summary>Raised once the video is prepared.</summary>
    public sealed class OnVideoPrepareHandler : EngineEvent;

#pragma warning disable IDE1006 // script-facing name
    /// <summary>Raised once the video is prepared.</summary>
    public readonly OnVideoPrepareHandler onVideoPrepare = new();

    /// <summary>The image that shows the video.</summary>
    public RawImage? rawImage;
    /// <summary>The player that plays it.</summary>
    public VideoPlayer? videoPlayer;
#pragma warning restore IDE1006

    private RenderTexture? _renderTexture;
    private VideoPlayer? _listened;
    private AssetAsyncLoader? _clipLoader;
    private string _clipPath = string.Empty;
    private readonly List<AssetAsyncLoader> _droppedLoaders = [];

    /// <summary>The panel's render texture (none after the panel is destroyed).</summary>
    public RenderTexture? RenderTexture => _renderTexture;

    public override void Awake()
    {
        _renderTexture = RenderTexture.GetTemporary(TextureSize, TextureSize, 8);
        if (rawImage is { IsAlive: true } image) image.Texture = _renderTexture;
        if (videoPlayer is { IsAlive: true } player)
        {
            player.TargetTexture = _renderTexture;
            player.prepareCompleted.Add(OnPrepared);
            _listened = player;
        }
    }

    /// <summary>What the panel was last asked to play: a URL, a file path or a content path (empty before the first).</summary>
    public string Url => _clipLoader is not null ? _clipPath : videoPlayer is { IsAlive: true } p ? p.Url : string.Empty;

    /// <summary>
    /// Plays the video at <paramref name="url"/>: a URL or rooted file path as it is, a bare content path from the
    /// content bundles. An empty URL keeps the one before; the clip playing or loading is not started again.
    /// </summary>
    public void SetUrl(string url)
    {
        if (string.IsNullOrEmpty(url) || videoPlayer is not { IsAlive: true } player) return;
        if (!IsContentPath(url))
        {
            CancelClipLoad();
            player.Url = url;
            return;
        }
        if (_clipLoader is not null ? url == _clipPath : url == player.Url && player.IsPrepared) return;
        CancelClipLoad();
        // The manager logs a path that no bundle holds; nothing else changes then.
        var loader = AssetBundleManager.Instance.LoadAssetAsync(url, typeof(GearHawks.Engine.Bundles.TextAsset));
        if (loader is null) return;
        _clipLoader = loader;
        _clipPath = url;
    }

    /// <summary>Whether <paramref name="url"/> names content (no scheme, not a rooted path).</summary>
    public static bool IsContentPath(string url)
        => !string.IsNullOrEmpty(url) && !url.Contains("://", StringComparison.Ordinal) && !Path.IsPathRooted(url);

    public override void Update()
    {
        for (int i = _droppedLoaders.Count - 1; i >= 0; i--)
        {
            if (!_droppedLoaders[i].isDone) continue;
            _droppedLoaders[i].Dispose();
            _droppedLoaders.RemoveAt(i);
        }
        if (_clipLoader is not { isDone: true } loader) return;
        _clipLoader = null;
        var asset = loader.asset;
        loader.Dispose();
        SetClip(_clipPath, asset);
    }

    // A load still under way belongs to the bundle manager's queue until it ends, so a dropped one is given back
    // once it is done.
    private void CancelClipLoad()
    {
        if (_clipLoader is null) return;
        if (_clipLoader.isDone) _clipLoader.Dispose();
        else _droppedLoaders.Add(_clipLoader);
        _clipLoader = null;
    }

    /// <summary>
    /// Plays a clip the scripts loaded from the content (a Motion-JPEG AVI entry, handed out as raw data) under
    /// <paramref name="contentPath"/>. Anything but raw data is refused with a log line.
    /// </summary>
    public void SetClip(string contentPath, object? asset)
    {
        if (videoPlayer is not { IsAlive: true } player) return;
        if (asset is not GearHawks.Engine.Bundles.TextAsset clip)
        {
            Logger.LogError("UIEquipFourBuyOneScript.SetClip: the content at \"" + contentPath + "\" is not a video clip");
            return;
        }
        player.PlayClip(contentPath, clip.Bytes);
    }

    private void OnPrepared(VideoPlayer _) => onVideoPrepare.Invoke();

    public override void OnDestroy()
    {
        CancelClipLoad();
        foreach (var dropped in _droppedLoaders) if (dropped.isDone) dropped.Dispose();
        _droppedLoaders.Clear();
        if (_listened is not null)
        {
            _listened.prepareCompleted.Remove(OnPrepared);
            if (ReferenceEquals(_listened.TargetTexture, _renderTexture)) _listened.TargetTexture = null;
            _listened = null;
        }
        if (rawImage is { IsAlive: true } image && ReferenceEquals(image.Texture, _renderTexture)) image.Texture = null;
        RenderTexture.ReleaseTemporary(_renderTexture);
        _renderTexture = null;
    }
}
