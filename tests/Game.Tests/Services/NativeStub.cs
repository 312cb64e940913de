/*
 * Gives the tests typed access to the ZepSDKStub_ entries of the native library, which control and
 * observe it. A method looks its entry up with ZepSdkNative.Require, casts the address to a cdecl
 * function pointer and calls it. Strings go in as zero-terminated UTF-8 from Z, pinned for the
 * length of the call, and returned buffers go through TakeText, which copies and frees them.
 * Journal and Reported differ: they read the SDK's report file from disk and make no native call.
 */
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace GearHawks.Game.Tests.Services;

/// <summary>The test entries of the native SDK library: reset, call journal, state, emitted callbacks, scripted decryptions.</summary>
internal static unsafe class NativeStub
{
    /// <summary>
    /// One native call as the library saw it. A null in Args is a null pointer or value in the
    /// journal, kept apart from an empty text.
    /// </summary>
    public sealed record Call(string Entry, IReadOnlyList<string?> Args);

    public static void Reset() => ((delegate* unmanaged[Cdecl]<void>)ZepSdkNative.Require("ZepSDKStub_Reset"))();

    /// <summary>
    /// Call it after emitting and before checking: emitted callbacks come from the SDK's thread, so
    /// their effects are not certain to be there when the emitting call returns.
    /// </summary>
    public static void WaitIdle() => ((delegate* unmanaged[Cdecl]<void>)ZepSdkNative.Require("ZepSDKStub_WaitIdle"))();

    public static IReadOnlyList<Call> Calls()
    {
        // The journal is one JSON object per line; a null buffer is read as no calls.
        var text = TakeText(((delegate* unmanaged[Cdecl]<byte*>)ZepSdkNative.Require("ZepSDKStub_CallJournal"))());
        var calls = new List<Call>();
        foreach (var line in (text ?? string.Empty).Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            // The document may be disposed on each turn because GetString has already made
            // separate strings of what is kept.
            using var doc = JsonDocument.Parse(line);
            calls.Add(new Call(doc.RootElement.GetProperty("entry").GetString()!,
                [.. doc.RootElement.GetProperty("args").EnumerateArray().Select(a => a.ValueKind == JsonValueKind.Null ? null : a.GetString())]));
        }
        return calls;
    }

    public static IReadOnlyList<Call> Calls(string entry) => [.. Calls().Where(c => c.Entry == entry)];

    public static string? State(string key)
    {
        // The pin lasts only for this statement, which is enough as long as the entry does not
        // keep the pointer after it returns.
        fixed (byte* k = Z(key)) return TakeText(((delegate* unmanaged[Cdecl]<byte*, byte*>)ZepSdkNative.Require("ZepSDKStub_GetState"))(k));
    }

    public static void EmitLog(int level, string text)
    {
        fixed (byte* t = Z(text)) ((delegate* unmanaged[Cdecl]<int, byte*, void>)ZepSdkNative.Require("ZepSDKStub_EmitLog"))(level, t);
    }

    public static void EmitAnalytics(string type, string func, string json)
    {
        fixed (byte* a = Z(type)) fixed (byte* b = Z(func)) fixed (byte* c = Z(json))
            ((delegate* unmanaged[Cdecl]<byte*, byte*, byte*, void>)ZepSdkNative.Require("ZepSDKStub_EmitAnalytics"))(a, b, c);
    }

    /// <summary>Scripts the next decryption: <paramref name="bytes"/> (null: a null buffer) reported with <paramref name="length"/>.</summary>
    public static void ScriptDecrypt(byte[]? bytes, int length)
    {
        // The byte count and the reported length are separate arguments, so they may disagree on
        // purpose: 11 bytes of "hello world" can be reported as 5, or any buffer as -1.
        var fn = (delegate* unmanaged[Cdecl]<byte*, int, int, void>)ZepSdkNative.Require("ZepSDKStub_ScriptDecrypt");
        if (bytes is null) { fn(null, 0, length); return; }
        // Pinning an empty array yields a null pointer, which would look like the null-buffer
        // case. A spare one-byte array gives a real address, while the count passed is still 0.
        fixed (byte* p = bytes.Length == 0 ? new byte[1] : bytes) fn(p, bytes.Length, length);
    }

    public static string Encrypt(string secret, string plain)
    {
        fixed (byte* s = Z(secret)) fixed (byte* p = Z(plain))
            return TakeText(((delegate* unmanaged[Cdecl]<byte*, byte*, byte*>)ZepSdkNative.Require("ZepSDKStub_EncryptConfig"))(s, p))!;
    }

    /// <summary>The SDK's report journal in <paramref name="dir"/>: one JSON object per line.</summary>
    public static IReadOnlyList<JsonElement> Journal(string dir)
    {
        string path = Path.Combine(dir, "ZepSDKJournal.jsonl");
        // No file means that nothing has been reported yet, so it counts as an empty journal.
        if (!File.Exists(path)) return [];
        // Clone detaches the element from its document, so it can be used after the document is
        // gone.
        return [.. File.ReadAllLines(path).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement.Clone())];
    }

    /// <summary>The journal's game and SDK events as "name json".</summary>
    public static IReadOnlyList<string> Reported(string dir, string kind = "event")
        => [.. Journal(dir).Where(e => e.GetProperty("kind").GetString() == kind).Select(e => e.GetProperty("name").GetString() + " " + e.GetProperty("json").GetString())];

    /// <summary>
    /// Adds the closing zero byte, since the entries receive a bare pointer and no length.
    /// </summary>
    private static byte[] Z(string s) => Encoding.UTF8.GetBytes(s + "\0");

    /// <summary>
    /// Takes ownership of a buffer from the library: p must not be used afterwards.
    /// NativeMemory.Free is the C runtime's free, so the buffer has to come from the matching
    /// malloc. The finally block frees it even if the conversion throws; null passes through as
    /// null.
    /// </summary>
    private static string? TakeText(byte* p)
    {
        if (p == null) return null;
        try { return Marshal.PtrToStringUTF8((nint)p); }
        finally { NativeMemory.Free(p); }
    }
}
