using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>Waits for an asset: at once from the asset cache, or once its bundle loader is over.</summary>
[Patchable]
public class AssetAsyncLoader : BaseAssetAsyncLoader
{
    private static readonly OperationPool<AssetAsyncLoader> pool = new(static n => new AssetAsyncLoader { Sequence = n });

    private bool isOver;
    private AssetBundleManager? _manager;
    private BaseAssetBundleAsyncLoader? assetbundleLoader;

#pragma warning disable CA1051 // script-facing fields
    public int Sequence;
    public string AssetName = string.Empty;
#pragma warning restore CA1051

    public static AssetAsyncLoader Get() => pool.Get();

    /// <summary>How many have been created: flat once loading has warmed up, since the pool reuses them.</summary>
    internal static int PoolCreated => pool.Created;

    public static void Recycle(AssetAsyncLoader loader) => pool.Recycle(loader);

    /// <summary>An asset already in the cache: over at once.</summary>
    public void Init(AssetBundleManager manager, string assetName, object? asset)
    {
        _manager = manager;
        AssetName = assetName;
        this.asset = asset;
        assetbundleLoader = null;
        isOver = true;
    }

    /// <summary>An asset that arrives with its bundle: over once <paramref name="loader"/> is.</summary>
    public void Init(AssetBundleManager manager, string assetName, BaseAssetBundleAsyncLoader loader)
    {
        _manager = manager;
        AssetName = assetName;
        asset = null;
        assetbundleLoader = loader;
        isOver = false;
    }

    public override bool IsDone() => isOver;

    public override float Progress()
    {
        if (isOver) return 1f;
        return assetbundleLoader?.Progress() ?? 0f;
    }

    public override void Update()
    {
        if (isOver) return;
        if (assetbundleLoader is null) { isOver = true; return; }
        isOver = assetbundleLoader.IsDone();
        if (!isOver) return;
        asset = _manager?.GetAssetCache(AssetName);
        assetbundleLoader.Dispose();
        assetbundleLoader = null;
    }

    public override void Dispose()
    {
        if (pool.IsIdle(this)) return;
        isOver = true;
        _manager = null;
        AssetName = string.Empty;
        assetbundleLoader = null;
        base.Dispose();
        Recycle(this);
    }
}
