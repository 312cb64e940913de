using GearHawks.Engine.Bundles;

namespace GearHawks.Game;

/// <summary>
/// Downloads a list of bundles through the bundle manager, at most <see cref="AssetbundleUpdater.MAX_DOWNLOAD_NUM"/>
/// at once, and writes each into the persistent content folder once its bytes match the signed manifest's hash.
/// It owns the requests it starts: it waits for each and disposes it. No UI: the caller reads
/// <see cref="Progress"/> and <see cref="HasError"/> after each <see cref="Step"/>. The progress counts bytes as
/// the size list gives them, so a large bundle moves the bar as far as it weighs and many small ones finishing
/// first do not fill it before the download is seen.
/// </summary>
public sealed class BundleDownloader
{
    private readonly AssetBundleManager _manager;
    private readonly Manifest _hostManifest;
    private readonly List<string> _pending;
    private readonly List<ResourceWebRequester> _inFlight = [];
    private readonly List<(string Name, Task<bool> Write)> _writes = [];
    private readonly DownloadWeights _weights;
    private double _finishedWeight;

    /// <param name="names">the bundles to fetch; consumed from its end, and failed names are put back.</param>
    /// <param name="sizes">the size list's bytes per bundle, which weigh the progress; null or empty weighs each bundle alike.</param>
    public BundleDownloader(AssetBundleManager manager, Manifest hostManifest, List<string> names, IReadOnlyDictionary<string, int>? sizes = null)
    {
        _manager = manager ?? throw new ArgumentNullException(nameof(manager));
        _hostManifest = hostManifest ?? throw new ArgumentNullException(nameof(hostManifest));
        _pending = names ?? throw new ArgumentNullException(nameof(names));
        Total = names.Count;
        _weights = new DownloadWeights(names, sizes);
    }

    public int Total { get; }
    public int Finished { get; private set; }

    /// <summary>Set once a download or a write failed; no new download starts after that.</summary>
    public bool HasError { get; private set; }

    /// <summary>True until nothing is in flight any more.</summary>
    public bool IsRunning { get; private set; } = true;

    /// <summary>The requests in flight.</summary>
    public IReadOnlyList<ResourceWebRequester> InFlight => _inFlight;

    /// <summary>
    /// (the bytes of those finished and being written + each in-flight request's progress times its bytes) / all the
    /// bytes; 1 for an empty list.
    /// </summary>
    public float Progress
    {
        get
        {
            if (Total == 0) return 1f;
            double done = _finishedWeight;
            foreach (var (name, _) in _writes) done += _weights.Of(name);
            foreach (var r in _inFlight) done += r.Progress() * _weights.Of(r.assetbundleName);
            return (float)Math.Min(1.0, done / _weights.Total);
        }
    }

    /// <summary>Marks the run failed without starting anything (the update could not be recorded).</summary>
    public void Abort()
    {
        HasError = true;
        if (_inFlight.Count == 0 && _writes.Count == 0) IsRunning = false;
    }

    /// <summary>One frame's work: collect what finished, hand the good bytes to a writer, start new downloads.</summary>
    public void Step()
    {
        if (!IsRunning) return;
        for (int i = _inFlight.Count - 1; i >= 0; i--)
        {
            var request = _inFlight[i];
            if (!request.IsDone()) continue;
            _inFlight.RemoveAt(i);
            string name = request.assetbundleName;
            if (string.IsNullOrEmpty(request.error))
            {
                // Checking and writing run off the main thread, beside the downloads still in flight.
                var bytes = request.bytes;
                string? actual = request.sha256;
                string expected = _hostManifest.GetAssetBundleHash(name);
                _writes.Add((name, Task.Run(() => WriteBundle(name, bytes, actual, expected))));
            }
            else
            {
                Logger.LogError("Error when downloading file : " + name + "\n from url : " + request.url + "\n err : " + request.error);
                Fail(name);
            }
            request.Dispose();
        }

        for (int i = _writes.Count - 1; i >= 0; i--)
        {
            var (name, task) = _writes[i];
            if (!task.IsCompleted) continue;
            _writes.RemoveAt(i);
            if (task.IsCompletedSuccessfully && task.Result)
            {
                Finished++;
                _finishedWeight += _weights.Of(name);
            }
            else Fail(name);
        }

        if (!HasError)
        {
            while (_inFlight.Count < AssetbundleUpdater.MAX_DOWNLOAD_NUM && _pending.Count > 0)
            {
                string name = _pending[^1];
                _pending.RemoveAt(_pending.Count - 1);
                var request = _manager.DownloadAssetBundleAsync(name, 20);
                if (request is null)
                {
                    Fail(name);
                    break;
                }
                _inFlight.Add(request);
            }
        }

        if (_inFlight.Count == 0 && _writes.Count == 0) IsRunning = false;
    }

    private void Fail(string name)
    {
        HasError = true;
        _pending.Add(name);
    }

    // A bundle is written only when its bytes match the signed manifest's hash and its name stays inside the
    // persistent content folder; the file appears under its name only once complete. Runs on a worker thread.
    private static bool WriteBundle(string name, byte[]? bytes, string? actualHash, string expectedHash)
    {
        string? path = AssetBundleUtility.GetPersistentFilePath(name);
        if (path is null)
        {
            Logger.LogError("refused unsafe assetbundle name : " + name);
            return false;
        }
        if (bytes is null || !string.Equals(actualHash ?? ManifestSignature.HashOf(bytes), expectedHash, StringComparison.OrdinalIgnoreCase))
        {
            Logger.LogError("assetbundle hash mismatch : " + name);
            return false;
        }
        if (GameUtility.SafeWriteAllBytes(path, bytes)) return true;
        GameUtility.SafeDeleteFile(path);
        return false;
    }
}
