using GearHawks.Game;

namespace GearHawks.Fuzz;

/// <summary>
/// The battle recording reader: the header check, then every frame record as a replay reads them. A recording ends
/// in a checksum, so a mutated input almost never passes it: each input is read as it is, and once more with its
/// trailer mended (the end marker and the checksum of what precedes it), which takes the mutation past the check
/// into the header and the frame records.
/// </summary>
internal static class RecordingTarget
{
    public static void Run(byte[] data)
    {
        Read(data);
        // The trailer ends in the end marker and the checksum of all bytes before it.
        if (data.Length < 8 + 6) return;
        var sealedCopy = (byte[])data.Clone();
        int end = sealedCopy.Length - 8;
        BattleRecording.EndMagic.CopyTo(sealedCopy.AsSpan(end));
        BitConverter.TryWriteBytes(sealedCopy.AsSpan(end + 4), Crc32.Of(sealedCopy.AsSpan(0, end + 4)));
        Read(sealedCopy);
    }

    private static void Read(byte[] bytes)
    {
        if (!BattleRecording.TryParse(bytes, out var recording, out string error))
        {
            if (string.IsNullOrEmpty(error)) throw new InvalidOperationException("refused without a reason");
            return;
        }
        using var replayer = new BattleReplayer(recording!);
        int frames = 0;
        while (replayer.NextFrame(out double seconds))
        {
            if (!double.IsFinite(seconds) || seconds < 0) throw new InvalidOperationException("frame time " + seconds);
            // Each record takes at least a byte: more frames than bytes would be a reader that does not advance.
            if (++frames > bytes.Length) throw new InvalidOperationException("more frame records than bytes");
        }
    }
}
