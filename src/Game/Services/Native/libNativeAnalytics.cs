/*
 * Passes analytics events to the native SDK and carries its reports back to one managed listener.
 * Outgoing calls copy their texts to NUL-terminated UTF-8 and go through a function pointer
 * resolved on first use; reports arrive in Receive, which reads the field that SetListener wrote.
 * A failed call ends as a logged warning, so the caller gets no sign that an event was lost.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace GearHawks.Game;

/// <summary>What an analytics service reports back through the SDK: the service's name, the report's kind and its JSON.</summary>
public delegate void AnalyticsNativeCallback(string analyticsType, string funcName, string json);

/// <summary>Static wrappers of the SDK's analytics entries; each catches and logs every error.</summary>
#pragma warning disable IDE1006 // the SDK's own names
public static unsafe class libNativeAnalytics
{
    private const string Class = nameof(libNativeAnalytics);

    /// <summary>
    /// These stay non-readonly because NativeEntry caches its address in itself: through a readonly
    /// field the getter would fill a copy and look the entry up on each call.
    /// </summary>
    private static NativeEntry _setListener = new("ZepSDK_AnalyticsManager_SetListener");
    private static NativeEntry _trackEvent = new("ZepSDK_AnalyticsManager_TrackEvent");
    private static NativeEntry _trackEventWithToken = new("ZepSDK_AnalyticsManager_TrackEventWithToken");

    // Set on the main thread, read on the SDK's thread.
    private static volatile AnalyticsNativeCallback? _listener;

    public static void SetListener(AnalyticsNativeCallback? callback)
    {
        try
        {
            // Stored before registering, so a report that arrives during the native call already
            // finds it. Null still registers Receive, which then drops reports.
            _listener = callback;
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<byte*, byte*, byte*, void>, void>)_setListener.Address)(&Receive);
        }
        catch (Exception e) { ServiceWarning.Log(Class, nameof(SetListener), e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Receive(byte* analyticsType, byte* funcName, byte* json)
    {
        // An exception must not escape into the native caller, which would end the process.
        try
        {
            _listener?.Invoke(Marshal.PtrToStringUTF8((nint)analyticsType) ?? string.Empty,
                Marshal.PtrToStringUTF8((nint)funcName) ?? string.Empty, Marshal.PtrToStringUTF8((nint)json) ?? string.Empty);
        }
        catch (Exception e) { ServiceWarning.Log(Class, nameof(Receive), e); }
    }

    public static void TrackEvent(string? eventName, string? eventValue)
        => libNativeZepSDK.CallTexts(ref _trackEvent, Class, nameof(TrackEvent), eventName, eventValue);

    public static void TrackEventWithToken(string? analyticsType, string? eventToken, string? eventValue)
    {
        try
        {
            var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, byte*, void>)_trackEventWithToken.Address;
            // 63 ASCII characters plus the NUL just fit in 64 bytes; one more rents an array.
            var t0 = new NativeText(analyticsType, stackalloc byte[64]);
            var t1 = new NativeText(eventToken, stackalloc byte[128]);
            var t2 = new NativeText(eventValue, stackalloc byte[1024]);
            try
            {
                // Pinned because the garbage collector could move a rented array during the call.
                fixed (byte* p0 = t0.Bytes) fixed (byte* p1 = t1.Bytes) fixed (byte* p2 = t2.Bytes)
                    fn(t0.IsNull ? null : p0, t1.IsNull ? null : p1, t2.IsNull ? null : p2);
            }
            finally
            {
                t0.Dispose(); t1.Dispose(); t2.Dispose();
            }
        }
        catch (Exception e) { ServiceWarning.Log(Class, nameof(TrackEventWithToken), e); }
    }

    internal static void ResetForTests() => _listener = null;
}
#pragma warning restore IDE1006
