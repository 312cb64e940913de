/*
 * Each request parks its callback in a field of its own and calls its success handler, which
 * answers through the shared Answer method.
 */
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>The tracking-consent steps. On this platform consent is granted at once: the callbacks get true before the calls return.</summary>
public sealed class IDFAAuthRequestPlugin : Behaviour
{
    private Action<bool>? _requestAuthCallback;
    private Action<bool>? _showRequestInfoCallback;

    public void ShowRequestInfo(Action<bool>? callback)
    {
        _showRequestInfoCallback = callback;
        OnInfoConfirm(string.Empty);
    }

    public void Request(Action<bool>? callback)
    {
        _requestAuthCallback = callback;
        OnRequestSuccess(string.Empty);
    }

    public void OnInfoConfirm(string msg) => Answer(ref _showRequestInfoCallback, true);

    /// <summary>
    /// Does nothing once ShowRequestInfo has returned, since the confirm has already emptied the
    /// field.
    /// </summary>
    public void OnInfoCancel(string msg) => Answer(ref _showRequestInfoCallback, false);

    public void OnRequestSuccess(string msg) => Answer(ref _requestAuthCallback, true);

    public void OnRequestFailed(string msg) => Answer(ref _requestAuthCallback, false);

    private static void Answer(ref Action<bool>? pending, bool result)
    {
        var callback = pending;
        // Cleared before the call, so a callback that starts the same step again doesn't lose its
        // new one, and a repeated answer finds null.
        pending = null;
        callback?.Invoke(result);
    }
}
