using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>
/// Waits until a bundle and all its dependencies are loaded. When the request for one of them fails (or never
/// started), the loader ends at once without that bundle, instead of waiting forever.
/// </summary>
[Patchable]
public class AssetBundleAsyncLoader : BaseAssetBundleAsyncLoader
{
    private static readonly OperationPool<AssetBundleAsyncLoader> Pool = new(static n => new AssetBundleAsyncLoader { Sequence = n });

    private readonly List<string> _waitingList = [];
    private int _waitingCount;
    private bool _isOver;
    private AssetBundleManager? _manager;

#pragma warning disable CA1051 // script-facing field
    public int Sequence;
#pragma warning restore CA1051

    /// <summary>Whether a bundle the loader waited for failed to load.</summary>
    public bool Failed { get; private set; }

    public static AssetBundleAsyncLoader Get() => Pool.Get();

    /// <summary>How many have been created: flat once loading has warmed up, since the pool reuses them.</summary>
    internal static int PoolCreated => Pool.Created;

    public static void Recycle(AssetBundleAsyncLoader loader) => Pool.Recycle(loader);

    /// <summary>Starts waiting for the bundle and its dependencies in <paramref name="manager"/>.</summary>
    public void Init(AssetBundleManager manager, string assetbundleName, string[] dependances)
    {
        _manager = manager;
        this.assetbundleName = assetbundleName;
        _isOver = false;
        Failed = false;
        _waitingList.Clear();
        assetbundle = manager.GetAssetBundleCache(assetbundleName);
        if (assetbundle is null) _waitingList.Add(assetbundleName);
        if (dependances is not null)
        {
            foreach (var dep in dependances)
            {
                if (string.IsNullOrEmpty(dep) || dep == assetbundleName) continue;
                if (!manager.IsAssetBundleLoaded(dep)) _waitingList.Add(dep);
            }
        }
        _waitingCount = _waitingList.Count;
    }

    public override bool IsDone() => _isOver;

    public override float Progress()
    {
        if (_isOver) return 1f;
        if (_waitingCount == 0) return 0f;
        float progressSlice = 0f;
        var manager = _manager!;
        foreach (var name in _waitingList)
        {
            var creater = manager.GetAssetBundleAsyncCreater(name);
            progressSlice += creater?.Progress() ?? 0f;
        }
        return (_waitingCount - _waitingList.Count + progressSlice) / _waitingCount;
    }

    public override void Update()
    {
        if (_isOver) return;
        var manager = _manager!;
        for (int i = _waitingList.Count - 1; i >= 0; i--)
        {
            string name = _waitingList[i];
            if (manager.IsAssetBundleLoaded(name))
            {
                if (name == assetbundleName) assetbundle = manager.GetAssetBundleCache(name);
                _waitingList.RemoveAt(i);
            }
            else if (!manager.IsRequestPending(name))
            {
                // Not loaded and no request under way: the request failed or never started.
                Failed = true;
                _waitingList.RemoveAt(i);
            }
        }
        if (_waitingList.Count > 0) return;
        _isOver = true;
        if (assetbundle is not null) manager.AddAssetbundleAssetsCache(assetbundleName);
    }

    public override void Dispose()
    {
        if (Pool.IsIdle(this)) return;
        _waitingList.Clear();
        _waitingCount = 0;
        _isOver = true;
        _manager = null;
        base.Dispose();
        Recycle(this);
    }
}
