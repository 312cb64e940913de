using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>
/// Folds every event raised to the scripts into the battle hash: each event's hash is the listener's function (where
/// it was written) and then its arguments in order, to the last bit; the events of a frame are summed, so listeners
/// that run in another order within the frame do not change the hash, and one event more, less or with another
/// argument does. Nothing is allocated per event.
/// <para>Arguments: numbers, booleans and enums by their bits; strings by their characters; structs without
/// references (vectors, hit records) by their bytes; a pawn by its number, a bullet by its number, any other engine
/// object by its name; other values by their type alone.</para>
/// </summary>
internal sealed class ScriptEventHash : IScriptEventWitness
{
    private const ulong EventSalt = 0xE7E7_0000_0000_0006UL;
    private ulong _current;
    private bool _open;

    /// <summary>The sum of the events folded since the last <see cref="TakeFrame"/>.</summary>
    private ulong _sum;

    /// <summary>Events raised since the last <see cref="TakeFrame"/>.</summary>
    public int Count { get; private set; }

    /// <summary>How many events the frame taken last had, and their sum (for telling two replays apart).</summary>
    public int LastCount { get; private set; }

    /// <inheritdoc cref="LastCount"/>
    public ulong LastSum { get; private set; }

    public void Raised(string where)
    {
        Close();
        _current = HashMix.Fold(EventSalt, OfText(where));
        _open = true;
        Count++;
    }

    public void Argument<T>(T value)
    {
        if (!_open) return;
        // Called with the script host's lock held: nothing may escape from here.
        try { _current = HashMix.Fold(_current, Of(value)); }
        catch (Exception e) when (!EngineLog.IsFatal(e)) { EngineLog.LogException(e); }
    }

    /// <summary>The frame's events, folded into one number; the next frame starts from none.</summary>
    public ulong TakeFrame()
    {
        Close();
        LastCount = Count;
        LastSum = _sum;
        ulong sum = HashMix.Fold(_sum, (ulong)Count);
        _sum = 0;
        Count = 0;
        return sum;
    }

    public void Clear()
    {
        _open = false;
        _sum = _current = LastSum = 0;
        Count = LastCount = 0;
    }

    private void Close()
    {
        if (!_open) return;
        _sum += _current;
        _open = false;
    }

    /// <summary>One argument's bits; the branches on the type are decided when the method is compiled for it.</summary>
    internal static ulong Of<T>(T value)
    {
        if (typeof(T) == typeof(int)) return (uint)Unsafe.As<T, int>(ref value);
        if (typeof(T) == typeof(float)) return HashMix.Bits(Unsafe.As<T, float>(ref value));
        if (typeof(T) == typeof(double)) return HashMix.Bits(Unsafe.As<T, double>(ref value));
        if (typeof(T) == typeof(bool)) return Unsafe.As<T, bool>(ref value) ? 1UL : 2UL;
        if (typeof(T) == typeof(long)) return (ulong)Unsafe.As<T, long>(ref value);
        if (typeof(T) == typeof(Vector3))
        {
            var v = Unsafe.As<T, Vector3>(ref value);
            return HashMix.Fold(HashMix.Bits(v.X) | HashMix.Bits(v.Y) << 32, HashMix.Bits(v.Z));
        }
        if (typeof(T).IsValueType)
        {
            // Enums and structs without references (hit records, vectors): every byte. Structs that hold references
            // cannot be read that way without allocating; their type stands for them.
            if (RuntimeHelpers.IsReferenceOrContainsReferences<T>()) return OfText(typeof(T).FullName ?? typeof(T).Name);
            return OfBytes(MemoryMarshal.CreateReadOnlySpan(ref Unsafe.As<T, byte>(ref value), Unsafe.SizeOf<T>()));
        }
        return Unsafe.As<T, object?>(ref value) switch
        {
            null => 0,
            string s => OfText(s),
            PawnScript p => HashMix.Fold(0x50A7UL, (uint)p.PawnID),
            BulletScript b => HashMix.Fold(0xB011UL, (uint)b.ID),
            EngineObject o => OfText(o.Name),
            var o => OfText(o.GetType().FullName ?? "?"),
        };
    }

    private static ulong OfBytes(ReadOnlySpan<byte> bytes)
    {
        ulong h = (ulong)bytes.Length;
        int i = 0;
        for (; i + 8 <= bytes.Length; i += 8) h = HashMix.Fold(h, BitConverter.ToUInt64(bytes.Slice(i, 8)));
        for (; i < bytes.Length; i++) h = HashMix.Fold(h, bytes[i]);
        return h;
    }

    internal static ulong OfText(string s)
    {
        ulong h = (ulong)s.Length;
        foreach (char c in s) h = HashMix.Fold(h, c);
        return h;
    }
}
