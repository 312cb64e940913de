using System.Text;
using BenchmarkDotNet.Attributes;
using GearHawks.Engine;

namespace GearHawks.Game.Bench.Services;

/// <summary>
/// Event reporting through the native SDK once it is ready: one game event with two entries (the JSON text is the
/// only allocation it should make), the JSON text alone for comparison, and 10,000 events queued before init and
/// replayed in order.
/// </summary>
[MemoryDiagnoser]
[ShortInProcessJob]
public class ReportEventBench
{
    public const int QueuedEvents = 10_000;

    private string _root = string.Empty;
    private string _queue = string.Empty;
    private byte[] _queued = [];
    private readonly Dictionary<string, string> _event = new() { ["stage"] = "3", ["rank"] = "12" };

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleOutput = false;
        EngineRuntime.Reset(new ManualClock());
        _root = Path.Combine(Path.GetTempPath(), "gh-bench-report-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(_root);
        DataFolders.Set(Path.Combine(_root, "package"), _root);
        SettingsStore.UseFile(Path.Combine(_root, SettingsStore.FileName));
        ThreadUtil.InitMainThread();
        VantrelSDKTool.Init();
        if (!ZepSDKManager.IsInited) throw new InvalidOperationException("the SDK did not start: " + ZepSdkNative.LoadError);

        _queue = Path.Combine(_root, ZepSDKManager.EventReportDataPersistenceService.FileName);
        var text = new StringBuilder();
        for (int i = 0; i < QueuedEvents; i++)
            text.Append(ZepSDKManager.ReportDataPersistenceService.FormatRecord("queued", "{\"i\":\"" + i + "\"}"));
        _queued = Encoding.UTF8.GetBytes(text.ToString());
        CheckReplayOrder();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    [Benchmark]
    public void ReportEvent() => VantrelSDKTool.ReportEvent("stage_clear", _event);

    [Benchmark]
    public string DictionaryToJson() => ZepSDKManager.DictionaryToJson(_event);

    [IterationSetup(Target = nameof(ReportEventBeforeInit))]
    public void WriteShortQueue()
    {
        File.WriteAllBytes(_queue, _queued.AsSpan(0, ShortQueueBytes()).ToArray());
        _wasInited = ZepSDKManager.IsInited;
        ZepSDKManager.ResetForTests(); // as a process before the SDK is up
        _ = ZepSDKManager.Instance;
    }

    [IterationCleanup(Target = nameof(ReportEventBeforeInit))]
    public void RestoreReady()
    {
        if (_wasInited) VantrelSDKTool.Init();
        File.Delete(_queue);
    }

    /// <summary>One event queued behind 50 others: the queue file is rewritten through a temporary file and a rename.</summary>
    [Benchmark]
    public void ReportEventBeforeInit() => VantrelSDKTool.ReportEvent("stage_clear", _event);

    private bool _wasInited;

    // The first 50 records of the long queue.
    private int ShortQueueBytes()
    {
        int lines = 0;
        for (int i = 0; i < _queued.Length; i++)
            if (_queued[i] == (byte)'\n' && ++lines == 100) return i + 1;
        return _queued.Length;
    }

    [IterationSetup(Target = nameof(Replay10000))]
    public void WriteQueue()
    {
        File.WriteAllBytes(_queue, _queued);
        ZepSDKManager.ReportDataPersistenceService.ForgetKnownEmpty();
    }

    /// <summary>The queue file of 10,000 events sent to the SDK and deleted, as the init does.</summary>
    [Benchmark(OperationsPerInvoke = 1)]
    public void Replay10000() => ZepSDKManager.refreshReportSavedEvents();

    // Once before measuring: every queued event reaches the SDK's journal, in the order it was queued.
    private void CheckReplayOrder()
    {
        string journal = Path.Combine(_root, "ZepSDKJournal.jsonl");
        long before = File.Exists(journal) ? new FileInfo(journal).Length : 0;
        WriteQueue();
        Replay10000();
        if (File.Exists(_queue)) throw new InvalidOperationException("the queue file was not deleted");
        using var reader = new StreamReader(journal);
        reader.BaseStream.Seek(before, SeekOrigin.Begin);
        int expected = 0;
        while (reader.ReadLine() is { } line)
        {
            if (!line.Contains("\"name\":\"queued\"", StringComparison.Ordinal)) continue;
            if (!line.Contains("\\\"i\\\":\\\"" + expected + "\\\"", StringComparison.Ordinal)) throw new InvalidOperationException("replayed out of order at " + expected);
            expected++;
        }
        if (expected != QueuedEvents) throw new InvalidOperationException($"{expected} of {QueuedEvents} events replayed");
    }
}
