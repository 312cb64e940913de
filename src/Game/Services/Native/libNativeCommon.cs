using System.Runtime.InteropServices;
using System.Text;

namespace GearHawks.Game;

/// <summary>Static wrapper of the SDK's configuration decryption; it catches and logs every error.</summary>
#pragma warning disable IDE1006 // the SDK's own names
public static unsafe class libNativeCommon
{
    private const string Class = nameof(libNativeCommon);
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static NativeEntry _decryptConfig = new("ZepSDK_AppConfigManager_DecryptConfig");

    /// <summary>
    /// The configuration text that <paramref name="base64Str"/> encrypts, or an empty string. The SDK's buffer is
    /// read for exactly the length it reports, as UTF-8, and freed with the C runtime's free on every path.
    /// </summary>
    public static string AppConfigManager_DecryptConfig(string? appSecret, string? base64Str)
    {
        if (string.IsNullOrEmpty(base64Str)) return string.Empty;
        appSecret ??= string.Empty;
        byte* buffer = null;
        string text = string.Empty;
        try
        {
            var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, int*, byte*>)_decryptConfig.Address;
            var secret = new NativeText(appSecret, stackalloc byte[64]);
            var input = new NativeText(base64Str, stackalloc byte[1024]);
            try
            {
                int length = 0;
                fixed (byte* ps = secret.Bytes) fixed (byte* pi = input.Bytes) buffer = fn(ps, pi, &length);
                if (buffer != null)
                {
                    if (length < 0) throw new InvalidDataException("the SDK reported a negative length " + length);
                    text = AnsiToUnicode(buffer, length);
                }
            }
            finally
            {
                secret.Dispose();
                input.Dispose();
            }
        }
        catch (Exception e)
        {
            ServiceWarning.Log(Class, nameof(AppConfigManager_DecryptConfig), "Exception 1", e);
            text = string.Empty;
        }
        finally
        {
            try
            {
                if (buffer != null) NativeMemory.Free(buffer);
            }
            catch (Exception e)
            {
                ServiceWarning.Log(Class, nameof(AppConfigManager_DecryptConfig), e);
                text = string.Empty;
            }
        }
        return text;
    }

    /// <summary>The UTF-8 text of <paramref name="length"/> bytes at <paramref name="bytes"/>; empty (and logged) when they are not UTF-8.</summary>
    public static string AnsiToUnicode(byte* bytes, int length)
    {
        try { return length == 0 ? string.Empty : StrictUtf8.GetString(bytes, length); }
        catch (Exception e)
        {
            ServiceWarning.Log(Class, nameof(AnsiToUnicode), e);
            return string.Empty;
        }
    }
}
#pragma warning restore IDE1006
