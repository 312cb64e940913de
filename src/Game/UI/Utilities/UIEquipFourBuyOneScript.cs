using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// A panel that plays a video into a 332 × 332 render texture taken from the engine's pool at creation and shown by
/// <see cref="rawImage"/>. <see cref="onVideoPrepare"/> is raised once the video is ready. The texture goes back to
/// the pool when the panel is destroyed, whether or not the video was ever prepared.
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

    /// <summary>Plays the video at <paramref name="url"/>; an empty URL keeps the one before.</summary>
    public void SetUrl(string url)
    {
        if (string.IsNullOrEmpty(url) || videoPlayer is not { IsAlive: true } player) return;
        player.Url = url;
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
