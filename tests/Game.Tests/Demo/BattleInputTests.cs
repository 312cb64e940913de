/*
 * Feeds scripted keys and mouse actions through engine steps and checks what BattleInput and the
 * BattleHud make of them. Each test queues input on ScriptedInput, calls Step, and then reads the
 * move. Input and stick state are static and shared between tests, so the constructor and Dispose
 * both release everything.
 */
using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game.Tests.Demo;

/// <summary>The player's controls: keys and the mouse as a virtual stick, and the knob the HUD draws for it.</summary>
public sealed class BattleInputTests : IDisposable
{
    private readonly ScriptedInput _input = new();

    public BattleInputTests()
    {
        EngineRuntime.Reset(new ManualClock());
        EngineLog.ConsoleOutput = false;
        InputFeed.ReleaseAll();
        // Autoplay is a static switch, so it is turned off here to have the scripted input decide
        // the move.
        BattleInput.Autoplay = false;
    }

    public void Dispose() => InputFeed.ReleaseAll();

    /// <summary>
    /// Opposite keys cancel out, and two keys for the same direction count once. A and W together
    /// give (-1, 1) divided by its length 1.4142, hence 0.7071.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.W }, 0f, 1f)]
    [InlineData(new[] { Key.Down }, 0f, -1f)]
    [InlineData(new[] { Key.A, Key.W }, -0.7071f, 0.7071f)]
    [InlineData(new[] { Key.Right, Key.D }, 1f, 0f)]
    [InlineData(new[] { Key.Left, Key.Right }, 0f, 0f)]
    public void Keys_steer_with_a_unit_direction(Key[] keys, float x, float z)
    {
        foreach (var k in keys) _input.Press(k);
        _input.Step();
        var move = BattleInput.ReadMove();
        Assert.Equal(x, move.X, 3);
        Assert.Equal(z, move.Z, 3);
    }

    /// <summary>
    /// The stick radius is 60: a drag of 30 gives half speed. A drag of (300, 400) is 500 long, so
    /// its direction is (0.6, 0.8) and the knob stops at (36, 48). A drag of 3 moves the knob but
    /// not the player.
    /// </summary>
    [Theory]
    // A small drag is a dead zone; up to the stick radius the speed grows; beyond it the knob stays at the edge.
    [InlineData(3f, 0f, 0f, 0f, 3f, 0f)]
    [InlineData(30f, 0f, 0.5f, 0f, 30f, 0f)]
    [InlineData(0f, -60f, 0f, -1f, 0f, -60f)]
    [InlineData(300f, 400f, 0.6f, 0.8f, 36f, 48f)]
    public void A_mouse_drag_works_as_a_virtual_stick(float dx, float dy, float x, float z, float knobX, float knobY)
    {
        var origin = new Vector2(200f, 300f);
        _input.MoveMouse(origin).MouseDown();
        _input.Step();
        // The press is stepped and read before the mouse moves, so the origin is the press point
        // and there is no movement yet.
        Assert.Equal(Vector3.Zero, BattleInput.ReadMove());
        _input.MoveMouse(origin + new Vector2(dx, dy));
        _input.Step();
        var move = BattleInput.ReadMove();

        Assert.Equal(x, move.X, 3);
        Assert.Equal(z, move.Z, 3);
        Assert.True(BattleInput.StickHeld);
        Assert.Equal(origin, BattleInput.StickOrigin);
        Assert.Equal(knobX, BattleInput.StickOffset.X, 3);
        Assert.Equal(knobY, BattleInput.StickOffset.Y, 3);
    }

    [Fact]
    public void The_hud_shows_the_knob_only_while_the_stick_is_held_and_a_new_press_starts_a_new_stick()
    {
        var hud = new GameObject("UIBattle").AddComponent<BattleHud>();
        var stick = hud.Transform.Find("StickBase")!.GameObject;

        _input.MoveMouse(new(100f, 100f)).MouseDown();
        _input.Step();
        BattleInput.ReadMove();
        // The move is read between two steps, so the HUD is checked only after a step that follows
        // the read.
        _input.Step();
        Assert.True(stick.ActiveSelf);

        _input.MouseUp();
        _input.Step();
        Assert.Equal(Vector3.Zero, BattleInput.ReadMove());
        _input.Step();
        Assert.False(stick.ActiveSelf);

        _input.MoveMouse(new(300f, 50f)).MouseDown();
        _input.Step();
        BattleInput.ReadMove();
        // The new press lies far from the first one, so an origin kept from the old stick would
        // show up here as a wrong origin and a non-zero offset.
        Assert.Equal(new Vector2(300f, 50f), BattleInput.StickOrigin);
        Assert.Equal(Vector2.Zero, BattleInput.StickOffset);
    }
}
