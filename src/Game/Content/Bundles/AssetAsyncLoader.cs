using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>Waits for an asset: at once from the asset cache, or once its bundle loader is over.</summary>
[Patchable]
public class AssetAsyncLoader : BaseAssetAsyncLoader
{
    private static readonly Queue<AssetAsyncLoader> pool = new();
    private static int sequence;

    private bool isOver;
    private bool _pooled;
    private BaseAssetBundleAsyncLoader? assetbundleLoader;

#pragma warning disable CA1051 // script-facing fields
    public int Sequence;
    public string AssetName = string.Empty;
#pragma warning restore CA1051

    public static AssetAsyncLoader Get()
    {
        if (pool.Count > 0)
        {
            var l = pool.Dequeue();
            l._pooled = false;
            return l;
        }
        return new AssetAsyncLoader { Sequence = ++sequence };
    }

    public static void Recycle(AssetAsyncLoader loader) => pool.Enqueue(loader);

    public void Init(string assetName, object? asset)
    {
        AssetName = assetName;
        this.asset = asset;
        assetbundleLoader = null;
        isOver = true;
    }

    public void Init(string assetName, BaseAssetBundleAsyncLoader loader)
    {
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
        asset = AssetBundleManager.Instance.GetAssetCache(AssetName);
        assetbundleLoader.Dispose();
        assetbundleLoader = null;
    }

    public override void Dispose()
    {
        if (_pooled) return;
        _pooled = true;
        isOver = true;
        AssetName = string.Empty;
        assetbundleLoader = null;
        base.Dispose();
        Recycle(this);
    }
}
