namespace GearHawks.Engine;

/// <summary>The places in the frame where engine systems run, in frame order.</summary>
public enum FramePhase
{
    /// <summary>After each fixed step's FixedUpdate calls: physics contacts and trigger callbacks.</summary>
    FixedStep = 0,
    /// <summary>After Update and the routines: tweens advance.</summary>
    Tweens = 1,
    /// <summary>After the tweens: animators evaluate.</summary>
    Animators = 2,
    /// <summary>After LateUpdate: the frame is drawn (or recorded for a headless run).</summary>
    Render = 3,
}

/// <summary>An engine system driven by the frame loop at one <see cref="FramePhase"/>.</summary>
public interface IFrameSystem
{
    void Tick();
}
