using GearHawks.Engine.Bundles;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>One file request of the bundle manager (a local file or a download). Pooled: take with <see cref="Get"/>, return with <see cref="Dispose"/>.</summary>
[Patchable]
public class ResourceWebRequester : ResourceAsyncOperation
{
    private static readonly OperationPool<ResourceWebRequester> Pool = new(static n => new ResourceWebRequester { Sequence = n });

    private ContentRequest? _www;
    private bool _isOver;

#pragma warning disable CA1051, IDE1006 // script-facing fields
    public int timeout;
    public int Sequence;
    public bool noCache;
    public string assetbundleName = string.Empty;
    public bool ab;
    public string url = string.Empty;
#pragma warning restore CA1051, IDE1006

    public static ResourceWebRequester Get() => Pool.Get();

    /// <summary>How many have been created: flat once loading has warmed up, since the pool reuses them.</summary>
    internal static int PoolCreated => Pool.Created;

    public static void Recycle(ResourceWebRequester creater) => Pool.Recycle(creater);

    public void Init(string name, string url, bool noCache = false, bool ab = true, int timeout = 0)
    {
        assetbundleName = name;
        this.url = url;
        this.noCache = noCache;
        this.ab = ab;
        this.timeout = timeout;
        _www = null;
        _isOver = false;
        _startFailed = false;
    }

    private bool _startFailed;

    /// <summary>The manager that scheduled this request, which drops it when its owner disposes it early.</summary>
    internal AssetBundleManager? Scheduler { get; set; }

    /// <summary>Whether the request failed before any fetch could start (no address, say).</summary>
    public bool StartFailed => _startFailed;

    /// <summary>Creates and sends the fetch; a request that cannot be created is over at once.</summary>
    public void Start()
    {
        if (string.IsNullOrEmpty(url))
        {
            Logger.LogError("New www failed!!!");
            _startFailed = true;
            _isOver = true;
            return;
        }
        _www = ContentRequest.Start(url, timeout, ab, assetbundleName);
    }

#pragma warning disable IDE1006 // script-facing readers
    public AssetBundle? assetbundle => _www?.Bundle;
    public byte[]? bytes => _www?.Bytes;
    public string? text => _www?.Bytes is { } b ? TextAsset.DecodeUtf8(b) : null;
    public string? error => _www?.Error;

    /// <summary>Lower-case hex SHA-256 of <see cref="bytes"/>, or null.</summary>
    public string? sha256 => _www?.Sha256;

    /// <summary>True whenever a fetch exists, even one that failed.</summary>
    public bool isAssetbundleVaild => _www is not null;
#pragma warning restore IDE1006

    public override bool IsDone() => _isOver;

    public override float Progress()
    {
        if (_isOver) return 1f;
        return _www?.Progress ?? 0f;
    }

    public override void Update()
    {
        if (_isOver) return;
        if (_www is null) return;
        if (!_www.IsDone) return;
        _isOver = true;
        if (!string.IsNullOrEmpty(_www.Error)) Logger.LogError("{0}:{1}", url, _www.Error);
    }

    public override void Dispose()
    {
        if (Pool.IsIdle(this)) return;
        // Disposed by its owner before it finished: the manager must neither start nor track it any longer.
        var scheduler = Scheduler;
        Scheduler = null;
        if (!_isOver) scheduler?.Drop(this);
        _www?.Dispose();
        _www = null;
        _isOver = true;
        Recycle(this);
    }
}
