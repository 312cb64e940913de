using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>Waits for an asset: at once from the asset cache, or once its bundle loader is over.</summary>
[Patchable]
public class AssetAsyncLoader : BaseAssetAsyncLoader
{
    private static readonly OperationPool<AssetAsyncLoader> Pool = new(static n => new AssetAsyncLoader { Sequence = n });

    private bool _isOver;
    private AssetBundleManager? _manager;
    private BaseAssetBundleAsyncLoader? _assetbundleLoader;

#pragma warning disable CA1051 // script-facing fields
    public int Sequence;
    public string AssetName = string.Empty;
#pragma warning restore CA1051

    public static AssetAsyncLoader Get() => Pool.Get();

    /// <summary>How many have been created: flat once loading has warmed up, since the pool reuses them.</summary>
    internal static int PoolCreated => Pool.Created;

    public static void Recycle(AssetAsyncLoader loader) => Pool.Recycle(loader);

    /// <summary>An asset already in the cache: over at once.</summary>
    public void Init(AssetBundleManager manager, string assetName, object? asset)
    {
        _manager = manager;
        AssetName = assetName;
        this.asset = asset;
        _assetbundleLoader = null;
        _isOver = true;
    }

    /// <summary>An asset that arrives with its bundle: over once <paramref name="loader"/> is.</summary>
    public void Init(AssetBundleManager manager, string assetName, BaseAssetBundleAsyncLoader loader)
    {
        _manager = manager;
        AssetName = assetName;
        asset = null;
        _assetbundleLoader = loader;
        _isOver = false;
    }

    public override bool IsDone() => _isOver;

    public override float Progress()
    {
        if (_isOver) return 1f;
        return _assetbundleLoader?.Progress() ?? 0f;
    }

    public override void Update()
    {
        if (_isOver) return;
        if (_assetbundleLoader is null) { _isOver = true; return; }
        _isOver = _assetbundleLoader.IsDone();
        if (!_isOver) return;
        asset = _manager?.GetAssetCache(AssetName);
        _assetbundleLoader.Dispose();
        _assetbundleLoader = null;
    }

    public override void Dispose()
    {
        if (Pool.IsIdle(this)) return;
        _isOver = true;
        _manager = null;
        AssetName = string.Empty;
        _assetbundleLoader = null;
        base.Dispose();
        Recycle(this);
    }
}
