using System.Buffers;
using System.Text;

namespace GearHawks.Game;

/// <summary>
/// A NUL-terminated UTF-8 copy of a text for one native call: in the caller's stack buffer when it fits, else in a
/// pooled array, so passing a text to the SDK makes no garbage. Dispose returns the pooled array.
/// </summary>
internal ref struct NativeText
{
    private byte[]? _rented;

    public NativeText(string? text, Span<byte> scratch)
    {
        IsNull = text is null;
        text ??= string.Empty;
        int max = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        Span<byte> target = scratch;
        if (max > scratch.Length)
        {
            int exact = Encoding.UTF8.GetByteCount(text) + 1;
            if (exact > scratch.Length)
            {
                _rented = ArrayPool<byte>.Shared.Rent(exact);
                target = _rented;
            }
        }
        int n = Encoding.UTF8.GetBytes(text, target);
        target[n] = 0;
        Bytes = target[..(n + 1)];
    }

    /// <summary>The bytes with their terminating NUL.</summary>
    public Span<byte> Bytes { get; }

    /// <summary>Whether the text was null; the call then receives a null pointer.</summary>
    public bool IsNull { get; }

    public void Dispose()
    {
        if (_rented is not null) ArrayPool<byte>.Shared.Return(_rented);
        _rented = null;
    }
}
