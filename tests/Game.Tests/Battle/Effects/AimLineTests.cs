/*
 * Checks the aiming line that a pawn projects: how many points it has, where its segments end and
 * turn, and when it shows. Aim builds a pawn at (0, 1, 0) facing +z and a line bound to it, but
 * takes no step. The points are worked out during an update, so tests step the engine before
 * reading them, and changes made to the pawn after Init still count.
 */
using System.Numerics;
using GearHawks.Engine;
using GearHawks.Game.Tests.UI;

namespace GearHawks.Game.Tests.Battle.Effects;

public class AimLineTests
{
    private static (AimLineScript Line, LineRenderer Renderer, PawnScript Pawn) Aim(int bounce, int angle = 0, float delay = 0f)
    {
        EngineRuntime.Reset(new ManualClock());
        var pawnGo = new GameObject("Tank");
        pawnGo.Transform.Position = new Vector3(0f, 1f, 0f);
        var pawn = pawnGo.AddComponent<PawnScript>();
        pawn.Init(0.5f);
        var lineGo = new GameObject("AimLine");
        // The renderer goes on before the script that draws through it, and both are in place when
        // Init runs.
        var renderer = lineGo.AddComponent<LineRenderer>();
        var line = lineGo.AddComponent<AimLineScript>();
        line.Init(pawn, 0, bounce, angle, delay);
        return (line, renderer, pawn);
    }

    private static void Wall(Vector3 centre, Vector3 size)
    {
        var go = new GameObject("Wall") { Layer = Layer.TileWall };
        go.Transform.Position = centre;
        go.AddComponent<BoxCollider>().Size = size;
    }

    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// A line has bounce + 1 segments, capped at four, and one point more than that: bounce 1 gives
    /// 3 points, while 3 and 10 both give 5.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 3)]
    [InlineData(3, 5)]
    [InlineData(10, 5)]
    public void The_line_has_a_point_per_segment_and_at_most_four_segments(int bounce, int points)
    {
        var (line, renderer, _) = Aim(bounce);
        EngineRuntime.Step(0.02f);
        Assert.Equal(points, line.Points.Count);
        Assert.Equal(points, renderer.PositionCount);
    }

    /// <summary>
    /// Bounces are used up even when nothing is hit: two of them give three segments in a row,
    /// ending at z 40, 80 and 120.
    /// </summary>
    [Fact]
    public void With_no_wall_each_segment_is_40_long_and_goes_on_straight()
    {
        var (line, renderer, _) = Aim(2);
        EngineRuntime.Step(0.02f);
        Near(new Vector3(0f, 1f, 0f), renderer.GetPosition(0));
        Near(new Vector3(0f, 1f, 40f), renderer.GetPosition(1));
        Near(new Vector3(0f, 1f, 80f), renderer.GetPosition(2));
        Near(new Vector3(0f, 1f, 120f), renderer.GetPosition(3));
        _ = line;
    }

    [Fact]
    public void A_wall_ends_a_segment_and_the_next_one_leaves_it_mirrored_and_level()
    {
        var (line, _, pawn) = Aim(1);
        pawn.Transform.Rotation = Quat.Euler(0f, 45f, 0f);
        // The near face is at 10 − 0.5 = 9.5, so a line at 45 degrees meets it at x = z = 9.5.
        // Only z is mirrored there, and the new segment gets a full 40 units whatever the first
        // one used.
        Wall(new Vector3(0f, 1f, 10f), new Vector3(40f, 4f, 1f));
        EngineRuntime.Step(0.02f);
        var p = line.Points;
        Assert.Equal(3, p.Count);
        Near(new Vector3(9.5f, 1f, 9.5f), p[1]);
        var d = Vector3.Normalize(p[2] - p[1]);
        Near(Vector3.Normalize(new Vector3(1f, 0f, -1f)), d);
        Assert.Equal(40f, Vector3.Distance(p[1], p[2]), 3);
    }

    /// <summary>
    /// A positive angle turns from +z towards +x, so 30 degrees gives (0.5, 0, 0.866).
    /// </summary>
    [Fact]
    public void An_angle_turns_the_line_about_the_up_axis()
    {
        var (line, _, _) = Aim(0, angle: 30);
        EngineRuntime.Step(0.02f);
        var d = Vector3.Normalize(line.Points[1] - line.Points[0]);
        Near(new Vector3(MathF.Sin(MathF.PI / 6f), 0f, MathF.Cos(MathF.PI / 6f)), d);
    }

    [Fact]
    public void The_line_waits_for_its_show_time_and_Restart_hides_it_again()
    {
        var (line, renderer, pawn) = Aim(0, delay: 0.5f);
        // Ten frames fall short of the 0.5 second delay and thirty go past it. Once shown, the
        // line follows the pawn on the next step.
        UiScene.Frames(10);
        Assert.Equal(0, renderer.PositionCount);
        UiScene.Frames(20);
        Assert.Equal(2, renderer.PositionCount);
        pawn.Transform.Position = new Vector3(5f, 1f, 0f);
        EngineRuntime.Step(0.02f);
        Near(new Vector3(5f, 1f, 0f), renderer.GetPosition(0));
        // Restart must empty the line at once, without waiting for an update, and start a new
        // delay that ten frames do not use up.
        line.Restart(1f);
        Assert.Equal(0, renderer.PositionCount);
        Assert.Empty(line.Points);
        UiScene.Frames(10);
        Assert.Equal(0, renderer.PositionCount);
    }

    /// <summary>
    /// Losing the pawn must not clear the line; the last points stay drawn.
    /// </summary>
    [Fact]
    public void A_line_whose_pawn_is_gone_stays_as_it_was()
    {
        var (line, renderer, pawn) = Aim(0);
        EngineRuntime.Step(0.02f);
        EngineObject.Destroy(pawn.GameObject);
        UiScene.Frames(3);
        Assert.Equal(2, renderer.PositionCount);
        _ = line;
    }
}
