using System.Diagnostics;
using CsCheck;

namespace GearHawks.Fuzz;

/// <summary>
/// One fuzzing run of one target. Every input must return without an exception, within
/// <see cref="MaxInputTime"/>, and allocate no more than a fixed multiple of its size plus a constant (<see cref="AllowanceOf"/>:
/// <see cref="BytesPerInputByte"/> and <see cref="FixedAllowance"/>, more for images); a violation shrinks to a small input that is written to the crash folder.
/// </summary>
public sealed class FuzzRun(string target, IReadOnlyList<byte[]> seeds)
{
    public static readonly TimeSpan MaxInputTime = TimeSpan.FromSeconds(1);
    public const long BytesPerInputByte = 256;
    public const long FixedAllowance = 8L * 1024 * 1024;

    // An image's pixels are not bounded by its bytes: the codec lets an image have a fixed number of pixels plus a
    // number per byte of data, and a decode holds about 16 bytes per pixel (the RGBA result and the decoder's planes).
    private const long ImageBytesPerPixel = 16;

    /// <summary>How much one input of a target may allocate: bytes per input byte, and a fixed part.</summary>
    public static (long PerByte, long Fixed) AllowanceOf(string target) => target == "image"
        ? (BytesPerInputByte + ImageBytesPerPixel * Engine.ImageCodec.PixelsPerDataByte, FixedAllowance + ImageBytesPerPixel * Engine.ImageCodec.FreePixels)
        : (BytesPerInputByte, FixedAllowance);

    private readonly (long PerByte, long Fixed) _allowance = AllowanceOf(target);

    private readonly Action<byte[]> _call = FuzzTargets.All[target];
    private long _inputs;
    private byte[]? _current;
    private long _startedTicks;

    /// <summary>The input now running and since when (Stopwatch ticks), for a watchdog that catches inputs that never return.</summary>
    public (byte[]? Input, long StartedTicks) Current => (Volatile.Read(ref _current), Interlocked.Read(ref _startedTicks));

    public string Target { get; } = target;
    public long Inputs => Interlocked.Read(ref _inputs);

    /// <summary>The smallest failing input seen while shrinking, and why it failed.</summary>
    public (byte[] Input, string Why)? Smallest { get; private set; }

    /// <summary>Runs one input; throws <see cref="FuzzFailure"/> when it breaks a rule.</summary>
    public void One(byte[] input)
    {
        Interlocked.Increment(ref _inputs);
        Volatile.Write(ref _current, input);
        Interlocked.Exchange(ref _startedTicks, Stopwatch.GetTimestamp());
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        try
        {
            _call(input);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Fail(input, e.GetType().Name + ": " + e.Message + "\n" + e.StackTrace);
        }
        Volatile.Write(ref _current, null);
        if (watch.Elapsed > MaxInputTime) Fail(input, $"took {watch.Elapsed.TotalMilliseconds:0} ms");
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (allocated > _allowance.PerByte * input.Length + _allowance.Fixed) Fail(input, $"allocated {allocated} bytes for {input.Length} input bytes");
    }

    private void Fail(byte[] input, string why)
    {
        lock (this)
        {
            if (Smallest is null || input.Length < Smallest.Value.Input.Length) Smallest = (input, why);
        }
        throw new FuzzFailure(why);
    }

    /// <summary>Every seed once: the committed corpus as a regression test.</summary>
    public void Replay()
    {
        foreach (var seed in seeds) One(seed);
    }

    /// <summary>
    /// <paramref name="count"/> mutated inputs drawn from a seeded <see cref="Random"/>: the same inputs on every run,
    /// so a test can run a short share of fuzzing without depending on luck.
    /// </summary>
    public void MutateFixed(int count, int seed)
    {
        var random = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            var ops = new uint[random.Next(1, 9)];
            for (int k = 0; k < ops.Length; k++) ops[k] = (uint)random.NextInt64(0, 1L << 32);
            One(seeds.Count == 0 ? [] : Mutations.Apply(seeds[random.Next(seeds.Count)], ops));
        }
    }

    /// <summary>Mutated inputs, for <paramref name="seconds"/> or <paramref name="iterations"/>, single-threaded; throws when one fails.</summary>
    public void Mutate(int seconds, long iterations, string? seed = null)
        => Mutations.From(seeds).Sample(One, writeLine: _ => { }, seed: seed, iter: iterations, time: seconds, threads: 1,
            print: b => b.Length + " bytes");
}

/// <summary>An input that broke one of the run's rules.</summary>
public sealed class FuzzFailure(string message) : Exception(message);
