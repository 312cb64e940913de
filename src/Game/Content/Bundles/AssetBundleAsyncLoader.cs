using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>
/// Waits until a bundle and all its dependencies are loaded. When the request for one of them fails (or never
/// started), the loader ends at once without that bundle, instead of waiting forever.
/// </summary>
[Patchable]
public class AssetBundleAsyncLoader : BaseAssetBundleAsyncLoader
{
    private static readonly OperationPool<AssetBundleAsyncLoader> pool = new(static n => new AssetBundleAsyncLoader { Sequence = n });

    private readonly List<string> waitingList = [];
    private int waitingCount;
    private bool isOver;
    private AssetBundleManager? _manager;

#pragma warning disable CA1051 // script-facing field
    public int Sequence;
#pragma warning restore CA1051

    /// <summary>Whether a bundle the loader waited for failed to load.</summary>
    public bool Failed { get; private set; }

    public static AssetBundleAsyncLoader Get() => pool.Get();

    /// <summary>How many have been created: flat once loading has warmed up, since the pool reuses them.</summary>
    internal static int PoolCreated => pool.Created;

    public static void Recycle(AssetBundleAsyncLoader loader) => pool.Recycle(loader);

    /// <summary>Starts waiting for the bundle and its dependencies in <paramref name="manager"/>.</summary>
    public void Init(AssetBundleManager manager, string assetbundleName, string[] dependances)
    {
        _manager = manager;
        this.assetbundleName = assetbundleName;
        isOver = false;
        Failed = false;
        waitingList.Clear();
        assetbundle = manager.GetAssetBundleCache(assetbundleName);
        if (assetbundle is null) waitingList.Add(assetbundleName);
        if (dependances is not null)
        {
            foreach (var dep in dependances)
            {
                if (string.IsNullOrEmpty(dep) || dep == assetbundleName) continue;
                if (!manager.IsAssetBundleLoaded(dep)) waitingList.Add(dep);
            }
        }
        waitingCount = waitingList.Count;
    }

    public override bool IsDone() => isOver;

    public override float Progress()
    {
        if (isOver) return 1f;
        if (waitingCount == 0) return 0f;
        float progressSlice = 0f;
        var manager = _manager!;
        foreach (var name in waitingList)
        {
            var creater = manager.GetAssetBundleAsyncCreater(name);
            progressSlice += creater?.Progress() ?? 0f;
        }
        return (waitingCount - waitingList.Count + progressSlice) / waitingCount;
    }

    public override void Update()
    {
        if (isOver) return;
        var manager = _manager!;
        for (int i = waitingList.Count - 1; i >= 0; i--)
        {
            string name = waitingList[i];
            if (manager.IsAssetBundleLoaded(name))
            {
                if (name == assetbundleName) assetbundle = manager.GetAssetBundleCache(name);
                waitingList.RemoveAt(i);
            }
            else if (!manager.IsRequestPending(name))
            {
                // Not loaded and no request under way: the request failed or never started.
                Failed = true;
                waitingList.RemoveAt(i);
            }
        }
        if (waitingList.Count > 0) return;
        isOver = true;
        if (assetbundle is not null) manager.AddAssetbundleAssetsCache(assetbundleName);
    }

    public override void Dispose()
    {
        if (pool.IsIdle(this)) return;
        waitingList.Clear();
        waitingCount = 0;
        isOver = true;
        _manager = null;
        base.Dispose();
        Recycle(this);
    }
}
