using System.Collections;

namespace GearHawks.Engine;

/// <summary>
/// A running routine: an enumerator stepped by the frame loop. What it yields decides when it resumes:
/// <c>null</c> (or any other value) the next frame, <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>,
/// <see cref="WaitForEndOfFrame"/>, any <see cref="IWaitable"/>, another <see cref="Routine"/> (until it ends),
/// or an <see cref="IEnumerator"/>, which runs nested at once and hands control back when it ends.
/// An exception inside a nested enumerator ends the whole routine (it is logged once); a separately started
/// routine that is waited on ends on its own, and its waiter goes on.
/// </summary>
public sealed class Routine : IWaitable
{
    internal enum WaitKind { None, NextFrame, Seconds, Realtime, EndOfFrame, Waitable }

    private readonly List<IEnumerator> _stack = new(2);

    internal Routine(Behaviour? owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Add(body);
    }

    internal Behaviour? Owner { get; }
    internal WaitKind Kind;
    internal double Until;
    internal int WaitFrame;
    internal IWaitable? WaitOn;

    /// <summary>True once the routine has finished, failed or been stopped.</summary>
    public bool IsDone { get; private set; }

    /// <summary>True when the routine ended by an exception.</summary>
    public bool Faulted { get; private set; }

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        _stack.Clear();
        WaitOn = null;
    }

    /// <summary>Runs until the next yield that waits. Returns false when the routine has ended.</summary>
    internal bool Step(bool inEndOfFrame)
    {
        while (!IsDone)
        {
            var top = _stack[^1];
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e) when (!EngineLog.IsFatal(e))
            {
                EngineLog.LogException(e);
                Faulted = true;
                Stop();
                return false;
            }
            if (IsDone) return false; // stopped from inside its own body
            if (!more)
            {
                _stack.RemoveAt(_stack.Count - 1);
                if (_stack.Count == 0) { Stop(); return false; }
                continue;
            }
            if (Await(top.Current, inEndOfFrame)) return true;
        }
        return false;
    }

    // Returns true when the yielded value makes the routine wait; false to keep stepping now (nested start).
    private bool Await(object? value, bool inEndOfFrame)
    {
        WaitFrame = Time.FrameCount;
        WaitOn = null;
        switch (value)
        {
            case IEnumerator nested:
                _stack.Add(nested);
                return false;
            case WaitForSeconds w:
                Kind = WaitKind.Seconds;
                Until = Time.TimeAsDouble + w.Seconds;
                return true;
            case WaitForSecondsRealtime r:
                Kind = WaitKind.Realtime;
                Until = EngineRuntime.Clock.Now + r.Seconds;
                return true;
            case WaitForEndOfFrame:
                Kind = WaitKind.EndOfFrame;
                // Yielded during the end-of-frame pass: wait for the end of the next frame.
                if (inEndOfFrame) WaitFrame = Time.FrameCount + 1;
                return true;
            case IWaitable waitable when !ReferenceEquals(waitable, this):
                Kind = WaitKind.Waitable;
                WaitOn = waitable;
                return true;
            default:
                Kind = WaitKind.NextFrame;
                return true;
        }
    }

    /// <summary>Whether the routine may resume in the per-frame pass of the current frame.</summary>
    internal bool ReadyInFrame()
    {
        if (Kind == WaitKind.EndOfFrame || WaitFrame >= Time.FrameCount) return false;
        return Kind switch
        {
            WaitKind.Seconds => Time.TimeAsDouble + 1e-6 >= Until,
            WaitKind.Realtime => EngineRuntime.Clock.Now + 1e-6 >= Until,
            WaitKind.Waitable => WaitOn is null || SafeIsDone(WaitOn),
            _ => true,
        };
    }

    private static bool SafeIsDone(IWaitable w)
    {
        try { return w.IsDone; }
        catch (Exception e) when (!EngineLog.IsFatal(e))
        {
            EngineLog.LogException(e);
            return true;
        }
    }
}
