using System.Diagnostics;
using System.Globalization;
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// Writes the process's vital signs to a CSV file every few frames, for long runs that look for leaks: the live
/// managed heap (measured after a full collection, so garbage not yet collected does not count), the heap as it
/// stood before that collection, resident memory, open handles and threads, collections, and the sizes of the
/// shared pools, the objects the script bridge holds for Lua and Lua's own heap. Off unless the setting "SoakSamples" names the file ("SoakEvery" sets the interval in frames, 1000
/// by default); the collection it forces is the price of a leak measure that means something.
/// </summary>
public sealed class SoakSampler : Behaviour
{
    public const string FileSetting = "SoakSamples";
    public const string EverySetting = "SoakEvery";
    /// <summary>Names a file that gets, at each sample, the types of the objects the script bridge holds, most first.</summary>
    public const string BridgeTypesSetting = "SoakBridgeTypes";
    public const string Header = "frame,seconds,managed_bytes,rss_bytes,handles,threads,gen0,gen1,gen2,hit_buffers,stream_buffers,streams,requesters,bundle_loaders,asset_loaders,heap_bytes,bridge_objects,lua_bytes";

    private StreamWriter? _out;
    private int _every = 1000;
    private int _frames;
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    /// <summary>Starts sampling when the settings ask for it; otherwise does nothing.</summary>
    public static SoakSampler? StartFromSettings()
    {
        string path = ContentSettings.Get(FileSetting);
        if (string.IsNullOrEmpty(path)) return null;
        var go = new GameObject("SoakSampler");
        DontDestroyOnLoad(go);
        var sampler = go.AddComponent<SoakSampler>();
        if (int.TryParse(ContentSettings.Get(EverySetting), NumberStyles.Integer, CultureInfo.InvariantCulture, out int every) && every > 0)
            sampler._every = every;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            sampler._out = new StreamWriter(path, append: false) { AutoFlush = true };
            sampler._out.WriteLine(Header);
            sampler.Sample();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogWarning("soak samples cannot be written to " + path + ": " + e.Message);
            sampler._out = null;
        }
        return sampler;
    }

    public override void LateUpdate()
    {
        if (_out is null) return;
        if (++_frames % _every == 0) Sample();
    }

    public override void OnDestroy()
    {
        _out?.Dispose();
        _out = null;
    }

    private void Sample()
    {
        var host = GameObject.FindFirstObjectOfType<XLuaManager>()?.GetLuaEnv();
        if (host is { IsDisposed: false })
        {
            // A full Lua collection first, so userdata that only waits for its finaliser does not count.
            host.DoString("collectgarbage('collect')", "=soak");
        }
        var (bridgeObjects, luaBytes) = host?.BridgeCounts() ?? (0, 0);
        if (ContentSettings.Get(BridgeTypesSetting) is { Length: > 0 } typesFile && host is not null)
        {
            var types = host.BridgeObjectTypes();
            var lines = new List<string> { $"frame {_frames}" };
            for (int i = 0; i < types.Count && i < 15; i++) lines.Add($"  {types[i].Count} {types[i].Type}");
            File.AppendAllLines(typesFile, lines);
        }
        long heap = GC.GetTotalMemory(false);
        long live = GC.GetTotalMemory(true);
        using var self = Process.GetCurrentProcess();
        int handles = OperatingSystem.IsLinux() && Directory.Exists("/proc/self/fd") ? Directory.GetFiles("/proc/self/fd").Length : self.HandleCount;
        _out!.WriteLine(string.Join(',',
            _frames.ToString(CultureInfo.InvariantCulture),
            _watch.Elapsed.TotalSeconds.ToString("0.000", CultureInfo.InvariantCulture),
            live.ToString(CultureInfo.InvariantCulture),
            Environment.WorkingSet.ToString(CultureInfo.InvariantCulture),
            handles.ToString(CultureInfo.InvariantCulture),
            self.Threads.Count.ToString(CultureInfo.InvariantCulture),
            GC.CollectionCount(0).ToString(CultureInfo.InvariantCulture),
            GC.CollectionCount(1).ToString(CultureInfo.InvariantCulture),
            GC.CollectionCount(2).ToString(CultureInfo.InvariantCulture),
            RaycastHitPool.Count.ToString(CultureInfo.InvariantCulture),
            StreamBufferPool.BufferCount.ToString(CultureInfo.InvariantCulture),
            StreamBufferPool.StreamCount.ToString(CultureInfo.InvariantCulture),
            ResourceWebRequester.PoolCreated.ToString(CultureInfo.InvariantCulture),
            AssetBundleAsyncLoader.PoolCreated.ToString(CultureInfo.InvariantCulture),
            AssetAsyncLoader.PoolCreated.ToString(CultureInfo.InvariantCulture),
            heap.ToString(CultureInfo.InvariantCulture),
            bridgeObjects.ToString(CultureInfo.InvariantCulture),
            luaBytes.ToString(CultureInfo.InvariantCulture)));
    }
}
