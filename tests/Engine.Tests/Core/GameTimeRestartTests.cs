/*
 * Checks how game time behaves when it is restarted and when a frame is given a fixed length. The
 * first test puts a coroutine wait, a delayed call and a delayed destroy in flight, restarts time
 * and sees when each falls due. The second mixes ticks of a given length with ticks measured by
 * the manual clock.
 */
using System.Collections;

namespace GearHawks.Engine.Tests;

/// <summary>Starting game time over keeps every pending wait as far away as it was.</summary>
public sealed class GameTimeRestartTests
{
    private sealed class Waiter : Behaviour
    {
        public readonly List<string> Log = [];

        public void Go() => StartRoutine(Wait());

        private IEnumerator Wait()
        {
            yield return new WaitForSeconds(1f);
            // The invariant culture keeps the decimal point, so the text matches on any machine.
            Log.Add("waited at " + Time.TimeAsDouble.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
        }

        public void Called() => Log.Add("called at " + Time.TimeAsDouble.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Waits_delayed_calls_and_destroys_keep_their_distance()
    {
        EngineRuntime.Reset(new ManualClock());
        var w = new GameObject("w").AddComponent<Waiter>();
        var doomed = new GameObject("doomed");
        for (int i = 0; i < 30; i++) EngineRuntime.Step(0.1f); // 3 s of launch
        w.Go();
        w.Invoke(nameof(Waiter.Called), 1.5f);
        EngineObject.Destroy(doomed, 2f);
        // Leaves the waits 0.1 s old, so the restart has to carry over what remains, not the full
        // delays.
        EngineRuntime.Step(0.1f);
        EngineRuntime.RestartGameTime();
        Assert.Equal(0, Time.TimeAsDouble);
        Assert.Equal(0, Time.DeltaTime);
        // Reaches 1.8 s: past 0.9 and 1.4 but short of the destroy at 1.9, which the two steps
        // further down pass.
        for (int i = 0; i < 18; i++) EngineRuntime.Step(0.1f);
        // Begun at 3.0 s, restarted at 3.1 s (now 0): the waits end 1, 1.5 and 2 s after they began, at 0.9, 1.4, 1.9.
        Assert.Equal(["waited at 0.90", "called at 1.40"], w.Log);
        Assert.True(doomed.IsAlive);
        for (int i = 0; i < 2; i++) EngineRuntime.Step(0.1f);
        Assert.False(doomed.IsAlive);
    }

    [Fact]
    public void A_frame_of_a_given_length_ignores_the_clock()
    {
        var clock = new ManualClock();
        EngineRuntime.Reset(clock);
        clock.Advance(5);
        EngineRuntime.Tick(1.0 / 60);
        Assert.Equal(1.0 / 60, Time.UnscaledDeltaTimeAsDouble);
        Assert.Equal(1.0 / 60, Time.TimeAsDouble);
        clock.Advance(0.25);
        EngineRuntime.Tick();
        // The 5 s that the fixed-length frame skipped are dropped, not saved up; otherwise this
        // would be about 5.25.
        Assert.Equal(0.25, Time.UnscaledDeltaTimeAsDouble, 9);
    }
}
