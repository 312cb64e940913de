using System.Collections;
using System.Globalization;
using System.Text.Json;
using GearHawks.Engine;
using GearHawks.Engine.Bundles;

namespace GearHawks.Game;

/// <summary>
/// What an update must do: the installed, packaged and server content versions, the server configuration, the
/// server's signed manifest, the bundles that differ and their download size. Each step is a routine that waits on
/// its own requests and disposes them; none shows a dialog, so the updater decides what the player sees.
/// </summary>
public sealed class UpdateCheck
{
    private readonly AssetBundleManager _manager;

    public UpdateCheck(AssetBundleManager manager, string persistentContentPath, double timeStamp)
    {
        _manager = manager ?? throw new ArgumentNullException(nameof(manager));
        ResVersionPath = Path.Join(persistentContentPath, BuildUtils.ResVersionFileName);
        NoticeVersionPath = Path.Join(persistentContentPath, BuildUtils.NoticeVersionFileName);
        TimeStamp = timeStamp;
    }

    public string ResVersionPath { get; }
    public string NoticeVersionPath { get; }
    public double TimeStamp { get; }

    /// <summary>The cache-busting query value: the time stamp in the default number formatting.</summary>
    public string Stamp => TimeStamp.ToString(CultureInfo.InvariantCulture);

    public string ClientAppVersion { get; set; } = string.Empty;
    public string ServerAppVersion { get; set; } = string.Empty;
    public string ClientResVersion { get; set; } = string.Empty;
    public string StreamingResVersion { get; private set; } = string.Empty;
    public string ServerResVersion { get; set; } = string.Empty;
    public string NeedAppVersionToUpdate { get; private set; } = string.Empty;

    public Manifest? LocalManifest { get; private set; }
    public Manifest? HostManifest { get; private set; }

    /// <summary>Set after <see cref="DownloadHostManifest"/> when the download failed: the request's key, address and error.</summary>
    public (string Key, string Url, string Error)? HostManifestFailure { get; private set; }

    /// <summary>Set after <see cref="DownloadHostManifest"/> when the downloaded manifest failed its checks.</summary>
    public string? HostManifestRefusal { get; private set; }

    /// <summary>Set when a download could not even be asked for, because there is no download base.</summary>
    public bool DownloadBaseMissing { get; private set; }

    /// <summary>Set after <see cref="DownloadSizeList"/> when the download failed.</summary>
    public (string Key, string Url, string Error)? SizeListFailure { get; private set; }

    /// <summary>The size list read by the last successful <see cref="DownloadSizeList"/>.</summary>
    public Dictionary<string, int> Sizes { get; private set; } = new(StringComparer.Ordinal);

    /// <summary>True when the installed application may take the server's newer content.</summary>
    public bool NeedUpdateGame
        => (ClientAppVersion == NeedAppVersionToUpdate || BuildUtils.CheckIsNewVersion(NeedAppVersionToUpdate, ClientAppVersion))
           && BuildUtils.CheckIsNewVersion(ClientResVersion, ServerResVersion);

    /// <summary>Reads the installed application version and the packaged and installed content versions.</summary>
    public IEnumerator InitLocalVersion()
    {
        ClientAppVersion = Trim(ChannelManager.instance.appVersion);
        var request = _manager.RequestAssetFileAsync(BuildUtils.ResVersionFileName, true);
        yield return request;
        StreamingResVersion = Trim(request.text);
        request.Dispose();

        string installed = Trim(GameUtility.SafeReadAllText(ResVersionPath));
        ClientResVersion = !string.IsNullOrEmpty(installed) && BuildUtils.CheckIsNewVersion(StreamingResVersion, installed)
            ? installed
            : StreamingResVersion;
        GameUtility.SafeWriteAllText(ResVersionPath, ClientResVersion);

        string notice = Trim(GameUtility.SafeReadAllText(NoticeVersionPath));
        ChannelManager.instance.noticeVersion = string.IsNullOrEmpty(notice) ? "1.0.0" : notice;
    }

    /// <summary>Fetches the server configuration (3 s limit); without it the download base is left relative, so no update happens.</summary>
    public IEnumerator GetUrlList()
    {
        string configUrl = URLSetting.START_UP_URL + "/" + AssetBundleConfig.AssetBundleServerUrlFileName + "?t=" + Stamp;
        bool ok = false;
        if (!URLSetting.IsAllowedContentUrl(configUrl, out string why))
        {
            Logger.LogError("content server refused : " + why);
        }
        else
        {
            var request = _manager.DownloadWebResourceAsync(configUrl, 3);
            yield return request;
            if (string.IsNullOrEmpty(request.error))
            {
                ok = true;
                if (ApplyServerConfig(configUrl, request.text) is { } needVersion) NeedAppVersionToUpdate = needVersion;
            }
            request.Dispose();
        }
        if (!ok)
        {
            NeedAppVersionToUpdate = "1.0.000";
            URLSetting.SERVER_RESOURCE_URL = AssetBundleConfig.AssetBundlesFolderName + "/";
        }
    }

    /// <summary>
    /// Applies the server configuration text fetched from <paramref name="configUrl"/>: the download base and the
    /// network check switch. Returns "NeedVersion" when the text is a JSON object; null (and nothing changed) when it
    /// is other JSON.
    /// </summary>
    internal static string? ApplyServerConfig(string configUrl, string? text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text ?? string.Empty);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            string needVersion = Trim(ReadString(root, "NeedVersion"));
            // "Url" may be relative to the configuration's own address, so one tree serves from any host.
            string baseUrl = ReadString(root, "Url");
            string resolved = Uri.TryCreate(new Uri(configUrl), baseUrl, out var abs) ? abs.GetLeftPart(UriPartial.Path) : baseUrl;
            if (!resolved.EndsWith('/')) resolved += "/";
            resolved += AssetBundleConfig.AssetBundlesFolderName + "/";
            if (URLSetting.IsAllowedContentUrl(resolved, out string why)) URLSetting.SERVER_RESOURCE_URL = resolved;
            else
            {
                Logger.LogError("content server refused : " + why);
                URLSetting.SERVER_RESOURCE_URL = AssetBundleConfig.AssetBundlesFolderName + "/";
            }
            if (root.TryGetProperty("NetCheckSwitch", out var n) && n.ValueKind == JsonValueKind.String) Config.NetCheckSwitch = n.GetString()!;
            return needVersion;
        }
        catch (JsonException e)
        {
            Logger.LogError("server config is not JSON : " + e.Message);
            URLSetting.SERVER_RESOURCE_URL = AssetBundleConfig.AssetBundlesFolderName + "/";
            return null;
        }
    }

    private static string ReadString(JsonElement root, string name)
        => root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : string.Empty;

    /// <summary>Fetches the server content version; a failure leaves it as it was (no update).</summary>
    public IEnumerator DownloadLocalServerResVersion()
    {
        var request = _manager.DownloadAssetFileAsync(BuildUtils.ResVersionFileName);
        if (request is null) yield break;
        yield return request;
        if (string.IsNullOrEmpty(request.error)) ServerResVersion = Trim(request.text);
        request.Dispose();
    }

    /// <summary>Takes the bundle manager's manifest as the local one and starts an empty host manifest.</summary>
    public void BeginManifestCompare()
    {
        LocalManifest = _manager.curManifest;
        HostManifest = new Manifest();
    }

    /// <summary>
    /// Downloads the server manifest and checks it: it must open, carry a signature that matches the content key,
    /// and name only bundles inside the content folder. Sets <see cref="HostManifestFailure"/> or
    /// <see cref="HostManifestRefusal"/> when it does not.
    /// </summary>
    public IEnumerator DownloadHostManifest(string downloadManifestUrl)
    {
        HostManifestRefusal = null;
        HostManifest ??= new Manifest();
        var fetch = new Fetch();
        yield return Download(downloadManifestUrl, fetch);
        HostManifestFailure = fetch.Failure;
        if (!fetch.Succeeded) yield break;
        HostManifestRefusal = CheckHostManifest(HostManifest, fetch.Bytes);
        if (HostManifestRefusal is null) HostManifest.SaveBytes(fetch.Bytes);
    }

    private static string? CheckHostManifest(Manifest host, byte[]? bytes)
    {
        var bundle = AssetBundle.LoadFromMemory(bytes, host.AssetbundleName, out string error);
        if (bundle is null) return error;
        host.LoadFromAssetbundle(bundle);
        bundle.Unload(false);
        if (!host.IsLoaded) return "the server manifest could not be read";
        if (!host.VerifySignature(ContentSettings.ManifestPublicKey)) return "the server manifest's signature does not match";
        foreach (var name in host.GetAllAssetBundleNames())
            if (!AssetBundleUtility.IsSafeRelativeName(name)) return "the server manifest names an unsafe bundle : " + name;
        return null;
    }

    /// <summary>The server's bundles that are new or changed, without empty names.</summary>
    public List<string> ChangedBundles()
    {
        var list = (LocalManifest ?? new Manifest()).CompareTo(HostManifest ?? new Manifest());
        list.RemoveAll(string.IsNullOrEmpty);
        return list;
    }

    /// <summary>Downloads and reads the size list; sets <see cref="SizeListFailure"/> when the download failed.</summary>
    public IEnumerator DownloadSizeList()
    {
        var fetch = new Fetch();
        yield return Download(BuildUtils.AssetBundlesSizeFileName, fetch);
        SizeListFailure = fetch.Failure;
        if (fetch.Succeeded) Sizes = SizeList.Parse(TextAsset.DecodeUtf8(fetch.Bytes ?? []), static m => Logger.LogError(m));
    }

    private sealed class Fetch
    {
        public byte[]? Bytes;
        public (string Key, string Url, string Error)? Failure;
        public bool Succeeded;
    }

    // One raw download under the download base, waited for and disposed here.
    private IEnumerator Download(string file, Fetch into)
    {
        DownloadBaseMissing = false;
        var request = _manager.DownloadAssetFileAsync(file);
        if (request is null)
        {
            DownloadBaseMissing = true;
            yield break;
        }
        yield return request;
        if (string.IsNullOrEmpty(request.error))
        {
            into.Bytes = request.bytes;
            into.Succeeded = true;
        }
        else into.Failure = (request.assetbundleName, request.url, request.error);
        request.Dispose();
    }

    internal static string Trim(string? s) => (s ?? string.Empty).Replace("\r", string.Empty, StringComparison.Ordinal).Trim();
}
