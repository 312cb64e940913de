/*
 * Turns an asset path into a loaded asset in steps that advance only when Update runs.
 * LoadAssetAsync maps the path and, unless the asset is cached, calls LoadAssetBundleAsync, which
 * queues requests for the bundle and its dependencies and raises their counts. Update then
 * finishes requests, starts queued ones, and polls bundle loaders before asset loaders, so a
 * result can pass through all the stages in one frame. Initialize has to run first, since paths
 * and dependencies come from the map and manifest it reads. Reference counts and the resident set
 * together decide when a bundle is unloaded.
 */
using System.Collections;
using GearHawks.Engine.Bundles;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>
/// Maps asset paths to bundles, loads bundles with their dependencies, keeps loaded bundles and assets in
/// reference-counted caches, and runs every file request through one queue with at most
/// <see cref="MAX_ASSETBUNDLE_CREATE_NUM"/> in flight. Bundles are looked up in the persistent content folder
/// first, then in the package.
/// </summary>
[Patchable]
public sealed class AssetBundleManager : MonoSingleton<AssetBundleManager>
{
    public const int MAX_ASSETBUNDLE_CREATE_NUM = 5;

    /// <summary>
    /// Initialize replaces this object and the path map, so a reference kept from before a new
    /// Initialize shows the old content.
    /// </summary>
    private Manifest _manifest = new();
    private AssetsPathMapping _assetsPathMapping = new();
    /// <summary>
    /// Bundles that stay cached when their count falls to zero, unless the unload is asked to
    /// include residents.
    /// </summary>
    private readonly HashSet<string> _assetbundleResident = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AssetBundle?> _assetbundlesCaching = new(StringComparer.Ordinal);
    /// <summary>
    /// A bundle's count holds one for its running request, one for each unfinished loader of it,
    /// and one for each load of a bundle depending on it, until that bundle is unloaded.
    /// </summary>
    private readonly Dictionary<string, int> _assetbundleRefCount = new(StringComparer.Ordinal);
    /// <summary>
    /// A key with a null value still counts as loaded: an asset its bundle could not supply is not
    /// looked for again until its entry is cleared.
    /// </summary>
    private readonly Dictionary<string, object?> _assetsCaching = new(StringComparer.Ordinal);
    /// <summary>
    /// Requests queued or in flight, under a bundle name, file path or address. Loaders read a
    /// missing key as "finished or failed", so an entry must stay until its request is done.
    /// </summary>
    private readonly Dictionary<string, ResourceWebRequester> _webRequesting = new(StringComparer.Ordinal);
    private readonly Queue<ResourceWebRequester> _webRequesterQueue = new();
    private readonly List<ResourceWebRequester> _prosessingWebRequester = [];
    private readonly List<AssetBundleAsyncLoader> _prosessingAssetBundleAsyncLoader = [];
    private readonly List<AssetAsyncLoader> _prosessingAssetAsyncLoader = [];
    private readonly List<string> _tmpStringList = [];

    /// <summary>The content download base (<see cref="URLSetting.SERVER_RESOURCE_URL"/>).</summary>
    public static string? DownloadUrl => URLSetting.SERVER_RESOURCE_URL;

#pragma warning disable IDE1006 // script-facing reader
    public Manifest curManifest => _manifest;
#pragma warning restore IDE1006

    public AssetsPathMapping PathMapping => _assetsPathMapping;

    /// <summary>
    /// Looks at started requests and loaders, not at the queue: a request made since the last
    /// Update shows here only through a loader that waits for it. Finished loaders count until
    /// Update removes them.
    /// </summary>
    public bool IsProsessRunning
        => _prosessingWebRequester.Count != 0 || _prosessingAssetBundleAsyncLoader.Count != 0 || _prosessingAssetAsyncLoader.Count != 0;

    /// <summary>Loads the manifest and the asset path map, then marks every bundle another depends on as resident.</summary>
    public IEnumerator Initialize()
    {
        _manifest = new Manifest();
        _assetsPathMapping = new AssetsPathMapping();

        // Both requests are queued before the first wait, so they can run side by side. They
        // bypass the bundle cache and the counts, which is why this method unloads the bundles and
        // disposes the requests itself.
        var manifestRequest = RequestAssetBundleAsync(_manifest.AssetbundleName);
        var mapRequest = RequestAssetBundleAsync(_assetsPathMapping.AssetbundleName);

        yield return manifestRequest;
        var manifestBundle = manifestRequest.assetbundle;
        _manifest.LoadFromAssetbundle(manifestBundle);
        manifestBundle?.Unload(false);
        manifestRequest.Dispose();

        yield return mapRequest;
        var mapBundle = mapRequest.assetbundle;
        if (mapBundle?.LoadAsset(_assetsPathMapping.AssetName) is TextAsset mapText) _assetsPathMapping.Initialize(mapText.Text);
        else Logger.LogError("AssetsMap load failed : " + (mapRequest.error ?? _assetsPathMapping.AssetName));
        // The text has already been handed to the path map, so the bundle's loaded objects can go
        // with it, unlike those of the manifest bundle above.
        mapBundle?.Unload(true);
        mapRequest.Dispose();

        var names = _manifest.GetAllAssetBundleNames();
        // Shared bundles would otherwise be unloaded as soon as their count reached zero, and read
        // again for the next dependant. With A and B both depending on C, C is counted twice and
        // marked, while A and B stay at 0 and unmarked. Marks are only added here; those of
        // earlier content last until Cleanup.
        foreach (var a in names)
        {
            if (string.IsNullOrEmpty(a)) continue;
            int count = 0;
            foreach (var b in names)
            {
                if (string.IsNullOrEmpty(b) || b == a) continue;
                if (Array.IndexOf(_manifest.GetAllDependencies(b), a) >= 0 && ++count >= 2) break;
            }
            if (count >= 1) SetAssetBundleResident(a, true);
        }
    }

    public bool MapAssetPath(string assetPath, out string? assetbundleName, out string? assetName)
        => _assetsPathMapping.MapAssetPath(assetPath, out assetbundleName, out assetName);

    // ---- loading ----

    public AssetAsyncLoader? LoadAssetAsync(string assetPath, Type? assetType = null)
    {
        // The type has no effect on the load; the asset is found by path alone.
        _ = assetType;
        if (!MapAssetPath(assetPath, out var assetbundleName, out var assetName))
        {
            Logger.LogError("No assetbundle at asset path :" + assetPath);
            return null;
        }
        var loader = AssetAsyncLoader.Get();
        _prosessingAssetAsyncLoader.Add(loader);
        // The cache is keyed by the name the path map returns, which must match the names
        // GetAllAssetNames lists for the bundle. Otherwise the loader would end and find nothing
        // under its name.
        if (IsAssetLoaded(assetName!))
        {
            loader.Init(this, assetName!, GetAssetCache(assetName!));
        }
        else
        {
            var bundleLoader = LoadAssetBundleAsync(assetbundleName!);
            loader.Init(this, assetName!, bundleLoader);
        }
        return loader;
    }

    /// <summary>
    /// Loads a bundle with its dependencies and holds a count on each. The loader's own hold ends
    /// in the Update that finishes it, and a bundle then at zero and not resident is unloaded at
    /// once. A caller that needs the bundle longer must raise its count or mark it resident.
    /// </summary>
    public AssetBundleAsyncLoader LoadAssetBundleAsync(string assetbundleName)
    {
        var loader = AssetBundleAsyncLoader.Get();
        _prosessingAssetBundleAsyncLoader.Add(loader);
        // Before the manifest is loaded no dependencies are known, so the bundle is requested
        // alone.
        var dependances = _manifest.IsLoaded ? _manifest.GetAllDependencies(assetbundleName) : [];
        foreach (var dep in dependances)
        {
            if (string.IsNullOrEmpty(dep) || dep == assetbundleName) continue;
            // A new request takes a count of its own and the next line adds the loader's, so a
            // fresh dependency stands at 2, and at 1 once its file has arrived. One already cached
            // or requested gains just the loader's 1.
            CreateAssetBundleAsync(dep);
            IncreaseReferenceCount(dep);
        }
        loader.Init(this, assetbundleName, dependances);
        CreateAssetBundleAsync(assetbundleName);
        IncreaseReferenceCount(assetbundleName);
        return loader;
    }

    /// <summary>
    /// Queues a bundle's request unless it is cached or already registered, so several loaders
    /// share one file read. The count taken here belongs to the request, and Update gives it back
    /// when the request ends, whether it succeeded or failed.
    /// </summary>
    private bool CreateAssetBundleAsync(string assetbundleName)
    {
        if (IsAssetBundleLoaded(assetbundleName) || _webRequesting.ContainsKey(assetbundleName)) return false;
        var creater = ResourceWebRequester.Get();
        creater.Init(assetbundleName, AssetBundleUtility.GetAssetBundleFileUrl(assetbundleName) ?? string.Empty, noCache: false, ab: true);
        creater.Scheduler = this;
        _webRequesting.Add(assetbundleName, creater);
        _webRequesterQueue.Enqueue(creater);
        IncreaseReferenceCount(assetbundleName);
        return true;
    }

    /// <summary>A file by its path relative to the content folder. The caller reads it and disposes it.</summary>
    /// <exception cref="ArgumentException">a request under the same path is still registered.</exception>
    public ResourceWebRequester RequestAssetFileAsync(string filePath, bool streamingAssetsOnly = true)
    {
        // By default the file comes from the package alone; otherwise the persistent content
        // folder is tried first. A path that gives no address is still queued, with an empty one.
        string url = (streamingAssetsOnly ? AssetBundleUtility.GetPackageFilePath(filePath) : AssetBundleUtility.GetAssetBundleFileUrl(filePath)) ?? string.Empty;
        return Enqueue(filePath, url, noCache: true, ab: false, timeout: 0, replace: false);
    }

    /// <summary>A bundle, not cached. The caller takes the bundle and disposes the request.</summary>
    /// <exception cref="ArgumentException">a request under the same name is still registered.</exception>
    public ResourceWebRequester RequestAssetBundleAsync(string assetbundleName)
        => Enqueue(assetbundleName, AssetBundleUtility.GetAssetBundleFileUrl(assetbundleName) ?? string.Empty, noCache: true, ab: true, timeout: 0, replace: false);

    /// <summary>Any address, not a bundle, not cached, with a time limit in seconds (0: none).</summary>
    /// <exception cref="ArgumentException">a request under the same address is still registered.</exception>
    public ResourceWebRequester DownloadWebResourceAsync(string url, int timeout = 0)
        => Enqueue(url, url, noCache: true, ab: false, timeout: timeout, replace: false);

    /// <summary>
    /// A file under the download base. Unlike the other requests these run without a time limit (the inactivity
    /// timeout still applies), and a request under a registered path replaces the registration.
    /// </summary>
    public ResourceWebRequester? DownloadAssetFileAsync(string filePath, bool ab = false, int timeout = 0)
    {
        _ = timeout;
        if (string.IsNullOrEmpty(DownloadUrl))
        {
            Logger.LogError("You should set download url first!!!");
            return null;
        }
        // Base and path are joined as they are, so the separator between them must already be in
        // one of the two.
        return Enqueue(filePath, DownloadUrl + filePath, noCache: true, ab: ab, timeout: 0, replace: true);
    }

    /// <summary>
    /// Despite its name it passes false for ab, so the file is fetched as plain data and not opened
    /// as a bundle.
    /// </summary>
    public ResourceWebRequester? DownloadAssetBundleAsync(string filePath, int timeout = 0) => DownloadAssetFileAsync(filePath, false, timeout);

    /// <summary>
    /// Registers and queues a request for a caller who will own the result. No count is taken. With
    /// replace set, an older request under the key still runs to its end but can no longer be found
    /// by key, so code that removes a registration must first check that it is the same request.
    /// </summary>
    private ResourceWebRequester Enqueue(string key, string url, bool noCache, bool ab, int timeout, bool replace)
    {
        if (!replace && _webRequesting.ContainsKey(key)) throw new ArgumentException($"a request for '{key}' is still registered", nameof(key));
        var creater = ResourceWebRequester.Get();
        creater.Init(key, url, noCache, ab, timeout);
        creater.Scheduler = this;
        _webRequesting[key] = creater;
        _webRequesterQueue.Enqueue(creater);
        return creater;
    }

    // A request its owner disposed before it finished: forgotten, so it never starts (or is never looked at again)
    // and its key is free for a new request.
    internal void Drop(ResourceWebRequester creater)
    {
        if (_webRequesting.TryGetValue(creater.assetbundleName, out var registered) && ReferenceEquals(registered, creater))
            _webRequesting.Remove(creater.assetbundleName);
        _prosessingWebRequester.Remove(creater);
        // Turns the queue round once, leaving out the dropped request and keeping the order: a, b,
        // c without b becomes a, c. The count is read beforehand because the queue changes length
        // inside the loop.
        int queued = _webRequesterQueue.Count;
        for (int i = 0; i < queued; i++)
        {
            var next = _webRequesterQueue.Dequeue();
            if (!ReferenceEquals(next, creater)) _webRequesterQueue.Enqueue(next);
        }
    }

    // ---- caches and counts ----

    public bool IsAssetBundleLoaded(string assetbundleName) => assetbundleName is not null && _assetbundlesCaching.ContainsKey(assetbundleName);

    /// <summary>Whether a request for the bundle is queued or in flight.</summary>
    public bool IsRequestPending(string assetbundleName) => assetbundleName is not null && _webRequesting.ContainsKey(assetbundleName);

    /// <summary>
    /// Gives null both for an unknown bundle and for one recorded as null; IsAssetBundleLoaded
    /// tells the two apart.
    /// </summary>
    public AssetBundle? GetAssetBundleCache(string assetbundleName)
        => assetbundleName is not null && _assetbundlesCaching.TryGetValue(assetbundleName, out var b) ? b : null;

    public void AddAssetBundleCache(string assetbundleName, AssetBundle? assetbundle) => _assetbundlesCaching[assetbundleName] = assetbundle;

    /// <summary>
    /// Forgets the bundle without unloading it; UnloadAssetBundle does both.
    /// </summary>
    public void RemoveAssetBundleCache(string assetbundleName) => _assetbundlesCaching.Remove(assetbundleName);

    public bool IsAssetLoaded(string assetName) => assetName is not null && _assetsCaching.ContainsKey(assetName);

    public object? GetAssetCache(string assetName) => assetName is not null && _assetsCaching.TryGetValue(assetName, out var a) ? a : null;

    public void AddAssetCache(string assetName, object? asset) => _assetsCaching[assetName] = asset;

    /// <summary>
    /// Drops the cache entry alone. The next LoadAssetAsync goes through the bundle again, which
    /// needs no file read if the bundle is still cached.
    /// </summary>
    public void ClearAssetsCacheByName(string assetName) => _assetsCaching.Remove(assetName);

    public void ClearAssetsCache() => _assetsCaching.Clear();

    public int GetReferenceCount(string assetbundleName) => _assetbundleRefCount.TryGetValue(assetbundleName, out int c) ? c : 0;

    public int IncreaseReferenceCount(string assetbundleName)
    {
        _assetbundleRefCount.TryGetValue(assetbundleName, out int c);
        _assetbundleRefCount[assetbundleName] = ++c;
        return c;
    }

    /// <summary>
    /// Returns the new count and removes the entry at zero: 2 becomes 1 and is stored, 1 becomes 0
    /// and is removed. A bundle without an entry gives -1, so callers test for zero or below.
    /// </summary>
    public int DecreaseReferenceCount(string assetbundleName)
    {
        int c = _assetbundleRefCount.TryGetValue(assetbundleName, out int v) ? v - 1 : -1;
        if (c <= 0) _assetbundleRefCount.Remove(assetbundleName);
        else _assetbundleRefCount[assetbundleName] = c;
        return c;
    }

    public void SetAssetBundleResident(string assetbundleName, bool resident)
    {
        if (resident) _assetbundleResident.Add(assetbundleName);
        else _assetbundleResident.Remove(assetbundleName);
    }

    public bool IsAssetBundleResident(string assetbundleName) => _assetbundleResident.Contains(assetbundleName);

    /// <summary>Extracts every mapped asset of a loaded bundle (or those ending with <paramref name="postfix"/>) into the asset cache.</summary>
    public void AddAssetbundleAssetsCache(string assetbundleName, string? postfix = null)
    {
        if (!IsAssetBundleLoaded(assetbundleName))
        {
            Logger.LogError("Try to add assets cache from unloaded assetbundle : " + assetbundleName);
            return;
        }
        var bundle = GetAssetBundleCache(assetbundleName);
        foreach (var assetPath in _assetsPathMapping.GetAllAssetNames(assetbundleName))
        {
            // Keeps the object already handed out under this name, so a repeated load of the
            // bundle does not replace it.
            if (IsAssetLoaded(assetPath)) continue;
            if (!string.IsNullOrEmpty(postfix) && !assetPath.EndsWith(postfix, StringComparison.Ordinal)) continue;
            AddAssetCache(assetPath, bundle?.LoadAsset(AssetBundleUtility.PackagePathToAssetsPath(assetPath)));
        }
    }

    /// <summary>
    /// Unloads a bundle that nobody counts, then gives back the counts its load took on its
    /// dependencies. Returns false, changing nothing, while the count is above zero or the bundle
    /// is resident and unloadResident is not set. A resident bundle therefore keeps its hold on its
    /// dependencies too.
    /// </summary>
    public bool UnloadAssetBundle(string assetbundleName, bool unloadResident = false, bool unloadAllLoadedObjects = false, bool unloadDependencies = true)
    {
        if (GetReferenceCount(assetbundleName) > 0) return false;
        if (IsAssetBundleResident(assetbundleName) && !unloadResident) return false;
        if (_assetbundlesCaching.TryGetValue(assetbundleName, out var bundle))
        {
            bundle?.Unload(unloadAllLoadedObjects);
            _assetbundlesCaching.Remove(assetbundleName);
        }
        // Runs even when the bundle is not cached, so a load whose own file failed still releases
        // its dependencies.
        if (unloadDependencies && _manifest.IsLoaded)
        {
            foreach (var dep in _manifest.GetAllDependencies(assetbundleName))
            {
                if (string.IsNullOrEmpty(dep) || dep == assetbundleName) continue;
                // The nested call must not release dependencies in turn: LoadAssetBundleAsync
                // counted just the list of the bundle asked for, and going deeper would take off
                // counts that other loads hold.
                if (DecreaseReferenceCount(dep) <= 0) UnloadAssetBundle(dep, unloadResident, unloadAllLoadedObjects, false);
            }
        }
        return true;
    }

    /// <summary>
    /// Residency does not protect the bundle here; only a count above zero does.
    /// </summary>
    public bool UnloadUnusedAssetBundle(string assetbundleName, bool unloadAllLoadedObjects = false, bool unloadDependencies = true)
    {
        if (GetReferenceCount(assetbundleName) > 0) return false;
        return UnloadAssetBundle(assetbundleName, true, unloadAllLoadedObjects, unloadDependencies);
    }

    public int UnloadAllUnusedResidentAssetBundles(bool unloadAllLoadedObjects = false, bool unloadDependencies = true)
    {
        int total = 0;
        bool unloaded;
        do
        {
            unloaded = false;
            _tmpStringList.Clear();
            foreach (var (name, count) in _assetbundleRefCount)
                if (count <= 0) _tmpStringList.Add(name);
            foreach (var name in _tmpStringList)
            {
                if (UnloadAssetBundle(name, true, unloadAllLoadedObjects, unloadDependencies))
                {
                    total++;
                    unloaded = true;
                }
            }
        } while (unloaded);
        return total;
    }

    /// <summary>
    /// Loaders use this to add up progress; it gives null once the request has finished.
    /// </summary>
    public ResourceWebRequester? GetAssetBundleAsyncCreater(string assetbundleName)
        => assetbundleName is not null && _webRequesting.TryGetValue(assetbundleName, out var c) ? c : null;

    /// <summary>Waits until nothing is in progress, then empties the caches (the models read too), counts and resident set.</summary>
    public IEnumerator Cleanup()
    {
        while (IsProsessRunning) yield return null;
        // Objects already extracted are not unloaded with their bundles. Counts taken by outside
        // callers are wiped as well, so releasing one afterwards gives -1.
        ClearAssetsCache();
        Engine.ModelLibrary.Clear(); // models read from the content being replaced go with it
        foreach (var (_, bundle) in _assetbundlesCaching) bundle?.Unload(false);
        _assetbundlesCaching.Clear();
        _assetbundleRefCount.Clear();
        _assetbundleResident.Clear();
    }

    // ---- frame step ----

    public override void Update()
    {
        // Runs backwards because RemoveAt shifts the entries behind i, which have been visited
        // already.
        for (int i = _prosessingWebRequester.Count - 1; i >= 0; i--)
        {
            var creater = _prosessingWebRequester[i];
            creater.Update();
            if (!creater.IsDone()) continue;
            _prosessingWebRequester.RemoveAt(i);
            if (_webRequesting.TryGetValue(creater.assetbundleName, out var registered) && ReferenceEquals(registered, creater))
                _webRequesting.Remove(creater.assetbundleName);
            // From here the request belongs to whoever asked for it; the manager owns only its loaders' bundle requests.
            creater.Scheduler = null;
            if (creater.noCache) continue;
            // Only a bundle that actually opened is recorded; a failed request records nothing, so its loaders end
            // without it and a later load asks again.
            var bundle = creater.assetbundle;
            if (bundle is not null) AddAssetBundleCache(creater.assetbundleName, bundle);
            // Gives back the request's own count. A loader still waiting holds another, so the
            // bundle normally goes from 2 to 1 and stays cached for the loader pass below.
            if (DecreaseReferenceCount(creater.assetbundleName) <= 0 && bundle is not null)
                UnloadAssetBundle(creater.assetbundleName, false, false, true);
            creater.Dispose();
        }

        // Filled after finished requests have left, so free places are reused in the same frame.
        // With 7 queued, 5 start; when 2 of them end, the last 2 start in that same Update. A
        // request started here is first polled in the next frame.
        while (_prosessingWebRequester.Count < MAX_ASSETBUNDLE_CREATE_NUM && _webRequesterQueue.Count > 0)
        {
            var creater = _webRequesterQueue.Dequeue();
            creater.Start();
            _prosessingWebRequester.Add(creater);
        }

        for (int i = _prosessingAssetBundleAsyncLoader.Count - 1; i >= 0; i--)
        {
            var loader = _prosessingAssetBundleAsyncLoader[i];
            loader.Update();
            if (!loader.IsDone()) continue;
            // The loader has already put the bundle's assets in the cache during its Update. Only
            // now may the bundle go, and it goes without its loaded objects, so the cached assets
            // remain usable.
            if (DecreaseReferenceCount(loader.assetbundleName) <= 0) UnloadAssetBundle(loader.assetbundleName, false, false, true);
            _prosessingAssetBundleAsyncLoader.RemoveAt(i);
        }

        // Must follow the bundle loaders: an asset loader that finishes disposes its bundle
        // loader, which returns to the pool for reuse. By then the pass above has taken it off its
        // list, so a reused one is not polled twice.
        for (int i = _prosessingAssetAsyncLoader.Count - 1; i >= 0; i--)
        {
            var loader = _prosessingAssetAsyncLoader[i];
            loader.Update();
            if (loader.IsDone()) _prosessingAssetAsyncLoader.RemoveAt(i);
        }
    }
}
