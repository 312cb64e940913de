using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// An idle timer: after <see cref="Run"/> it raises <see cref="onTimer"/> once the player has not touched the
/// screen for <see cref="totalTime"/> seconds. It counts in physics fixed steps, one per frame, so the same number
/// of untouched frames fires it whatever the frame rate.
/// </summary>
public sealed class GuidePlayBattleAtFreeTimeScript : Behaviour
{
    /// <summary>Raised when the player has been idle for the whole time.</summary>
    public sealed class OnTimer : EngineEvent;

#pragma warning disable IDE1006 // script-facing name
    /// <summary>Raised when the player has been idle for the whole time.</summary>
    public readonly OnTimer onTimer = new();

    /// <summary>The idle time that fires the timer, in seconds.</summary>
    public float totalTime = 10f;
    /// <summary>The idle time so far.</summary>
    public float overTime;
    /// <summary>Whether the timer counts.</summary>
    public bool running;
#pragma warning restore IDE1006

    /// <summary>Starts counting <paramref name="triggerDelay"/> seconds of idle time, after <paramref name="runDelay"/> seconds (at once for 0 or less).</summary>
    public void Run(float triggerDelay, float runDelay)
    {
        CancelInvoke(nameof(StartRunning));
        totalTime = triggerDelay;
        running = false;
        overTime = 0f;
        if (runDelay > 0f) Invoke(nameof(StartRunning), runDelay);
        else StartRunning();
    }

    /// <summary>Stops the timer, also one still waiting for its start.</summary>
    public void Stop()
    {
        CancelInvoke(nameof(StartRunning));
        running = false;
        totalTime = 0f;
        overTime = 0f;
    }

    private void StartRunning() => running = true;

    public override void Update()
    {
        if (!running) return;
        if (Input.TouchCount > 0 || Input.GetMouseButtonDown(0))
        {
            overTime = 0f;
            return;
        }
        overTime += Time.FixedDeltaTime;
        // The steps add up in floats; a hair's tolerance keeps 250 steps of 0.02 s from missing 5 s.
        if (overTime >= totalTime - 1e-4f)
        {
            running = false;
            onTimer.Invoke();
        }
    }
}
