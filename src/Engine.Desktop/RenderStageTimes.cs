using System.Diagnostics;
using RlGl = Raylib_cs.Rlgl;

namespace GearHawks.Engine.Desktop;

/// <summary>
/// Where a frame's drawing time goes, for benchmarks: the backend waits for the GL at the end of each stage (shadow
/// map, each camera's scene, each full-screen pass, the canvases, the scale-up) and adds the time since the last
/// stage to that stage's name. Waiting serialises the rasteriser with the caller, so whole frames run slower with it on;
/// the shares are what it is for.
/// </summary>
public sealed class RenderStageTimes
{
    private readonly Dictionary<string, double> _milliseconds = [];
    private readonly Dictionary<string, int> _counts = [];
    private readonly Dictionary<string, long> _bytes = [];
    private long _last = Stopwatch.GetTimestamp();
    private long _lastBytes = GC.GetAllocatedBytesForCurrentThread();

    /// <summary>Managed bytes allocated on the drawing thread within each stage, summed.</summary>
    public IReadOnlyDictionary<string, long> Bytes => _bytes;

    /// <summary>Total milliseconds and the number of times each stage ran.</summary>
    public IEnumerable<(string Stage, double Milliseconds, int Count)> Totals
    {
        get
        {
            foreach (var kv in _milliseconds) yield return (kv.Key, kv.Value, _counts[kv.Key]);
        }
    }

    public void Clear()
    {
        _milliseconds.Clear();
        _counts.Clear();
        _bytes.Clear();
    }

    /// <summary>Ends a stage: what the GL and the caller did since the last mark is the stage's.</summary>
    internal void Mark(string stage)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        RlGl.DrawRenderBatchActive();
        GlExtras.Finish();
        long now = Stopwatch.GetTimestamp();
        double ms = (now - _last) * 1000.0 / Stopwatch.Frequency;
        _last = now;
        _milliseconds[stage] = _milliseconds.GetValueOrDefault(stage) + ms;
        _counts[stage] = _counts.GetValueOrDefault(stage) + 1;
        _bytes[stage] = _bytes.GetValueOrDefault(stage) + bytes - _lastBytes;
        _lastBytes = GC.GetAllocatedBytesForCurrentThread();
    }
}
