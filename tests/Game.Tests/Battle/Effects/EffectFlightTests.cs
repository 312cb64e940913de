/*
 * Checks how an effect object flies, either to a target point or endlessly along a direction. Fx
 * supplies a fresh component on a reset engine, and the tests start a flight, step frames and
 * watch the position. Fly is non-null while a flight is active and null once it has ended, which
 * is how the tests detect the end.
 */
using System.Numerics;
using GearHawks.Engine;
using GearHawks.Game.Tests.UI;

namespace GearHawks.Game.Tests.Battle.Effects;

public class EffectFlightTests
{
    private static FxScript Fx()
    {
        EngineRuntime.Reset(new ManualClock());
        EngineRuntime.Step(0.02f);
        return new GameObject("Fx").AddComponent<FxScript>();
    }

    /// <summary>
    /// The duration is distance over speed: 5 / 10 and 2 / 4 both give 0.5 seconds, and 3 / 2 gives
    /// 1.5.
    /// </summary>
    [Theory]
    [InlineData(10f, 5f, 0.5f)]
    [InlineData(4f, 2f, 0.5f)]
    [InlineData(2f, 3f, 1.5f)]
    public void A_target_flight_ends_after_distance_over_speed(float speed, float distance, float seconds)
    {
        var fx = Fx();
        var from = new Vector3(1f, 0f, 1f);
        var to = from + new Vector3(0f, 0f, distance);
        fx.MoveTargetPos(from, to, speed);
        Assert.Equal(from, fx.Transform.Position);
        int frames = 0;
        while (fx.Fly is not null && frames < 1000) { EngineRuntime.Step(0.01f); frames++; }
        // It ends in the frame after the end time has passed.
        Assert.InRange(frames * 0.01f, seconds, seconds + 0.021f);
        // The stop may be off the target by one frame's travel, which is speed × 0.01; what
        // matters is that it no longer moves afterwards.
        Assert.True(Vector3.Distance(to, fx.Transform.Position) <= speed * 0.01f + 1e-3f);
        var stopped = fx.Transform.Position;
        UiScene.Frames(5);
        Assert.Equal(stopped, fx.Transform.Position);
    }

    /// <summary>
    /// The directions have lengths 3, 0.5 and 3, yet 50 frames at speed 5 cover 5 units each time.
    /// The object also turns to face its path, and the flight has no end of its own.
    /// </summary>
    [Theory]
    [InlineData(3f, 0f, 0f)]
    [InlineData(0f, 0f, 0.5f)]
    [InlineData(1f, 2f, 2f)]
    public void A_direction_flight_moves_at_its_speed_whatever_the_directions_length(float x, float y, float z)
    {
        var fx = Fx();
        var dir = new Vector3(x, y, z);
        fx.MoveDir(Vector3.Zero, dir, 5f);
        UiScene.Frames(50);
        Assert.Equal(5f, fx.Transform.Position.Length(), 3);
        Assert.Equal(0f, Vector3.Distance(Vector3.Normalize(dir), Vector3.Normalize(fx.Transform.Position)), 4);
        Assert.Equal(0f, Vector3.Distance(Vector3.Normalize(dir), fx.Transform.Forward), 3);
        Assert.NotNull(fx.Fly);
    }

    [Fact]
    public void Stop_halts_a_flight_and_Dispose_removes_only_the_component()
    {
        var fx = Fx();
        fx.MoveDir(Vector3.Zero, Vector3.UnitX, 1f);
        UiScene.Frames(10);
        fx.Stop();
        var at = fx.Transform.Position;
        UiScene.Frames(10);
        Assert.Equal(at, fx.Transform.Position);
        var go = fx.GameObject;
        fx.MoveDir(Vector3.Zero, Vector3.UnitX, 1f);
        // Dispose is called in mid-flight, so it must end the flight as well as remove the
        // component, while the game object lives on.
        fx.Dispose();
        UiScene.Frames(2);
        Assert.Null(fx.Fly);
        Assert.True(go.IsAlive);
        Assert.Null(go.GetComponent<FxScript>());
    }

    /// <summary>
    /// Distance over speed has no finite value here, so the flight must end without moving the
    /// object instead of running forever.
    /// </summary>
    [Fact]
    public void A_flight_with_no_speed_ends_at_once()
    {
        var fx = Fx();
        fx.MoveTargetPos(Vector3.Zero, Vector3.UnitX, 0f);
        UiScene.Frames(2);
        Assert.Null(fx.Fly);
        Assert.Equal(Vector3.Zero, fx.Transform.Position);
    }
}
