/*
 * Checks a beam whose far end waits at an origin and then travels along a direction while its near
 * end stays on a muzzle. Draw sets up the muzzle, the three effects and the log, and Init then
 * starts the script; a test steps frames and reads EndPoint, the effects' transforms and the
 * logged hits and ends. Times are counted from Init in frames of 0.02 s, with the wait coming
 * before the drawing time.
 */
using System.Numerics;
using GearHawks.Engine;
using static GearHawks.Game.Tests.Battle.Projectiles.BulletScene;

namespace GearHawks.Game.Tests.Battle.Projectiles;

public sealed class DrawLineScriptTests
{
    private static readonly Vector3 MuzzleAt = new(0f, 1f, 0f);
    private static readonly Vector3 Origin = new(10f, 1f, 0f);

    public DrawLineScriptTests() => Reset();

    private sealed record Line(DrawLineScript Script, GameObject LineFx, GameObject PointFx, GameObject TailFx, GameObject Muzzle, BeamLog Log);

    /// <summary>
    /// A null parameter is let through on purpose for the test of a refused Init. The log is
    /// attached before Init, so nothing raised from there on is lost.
    /// </summary>
    private static Line Draw(DrawLineParam? param)
    {
        var muzzle = BeamLog.Muzzle(MuzzleAt, Vector3.UnitX);
        var (script, lineFx) = BeamLog.Effect<DrawLineScript>();
        var point = new GameObject("point");
        var tail = new GameObject("tail");
        var log = new BeamLog(script);
        script.Init(muzzle, lineFx, point, tail, param);
        return new Line(script, lineFx, point, tail, muzzle, log);
    }

    /// <summary>
    /// The defaults draw 10 units in 2 s, so the end point travels at 5 units a second.
    /// </summary>
    private static DrawLineParam Param(float wait = 0f, float drawTime = 2f, float drawDis = 10f) => new()
    {
        Origin = Origin,
        Dir = Vector3.UnitZ,
        WaitTime = wait,
        DrawTime = drawTime,
        DrawDis = drawDis,
        TargetLayerMask = MonsterMask,
    };

    [Fact]
    public void The_end_point_waits_at_the_origin_then_travels_its_distance_in_its_time_and_the_line_ends()
    {
        var line = Draw(Param(wait: 1f, drawTime: 2f, drawDis: 10f));

        // 49 frames are 0.98 s, just short of the 1 s wait.
        Step(49);
        Assert.Equal(Origin, line.Script.EndPoint);
        Step(51);
        // After 100 frames, 1 s of drawing has passed, which puts the end point at z 5.
        Assert.Equal(Origin.Z + 5f * (100 * Dt - 1f), line.Script.EndPoint.Z, 1);
        Step(49);
        // After 149 frames it is 5 * 1.98 = 9.9, one frame short of the full distance.
        Assert.Equal(9.9f, line.Script.EndPoint.Z, 1);
        Assert.Empty(line.Log.Ends);

        while (line.Log.Ends.Count == 0) Step();
        Step(2);
        Assert.InRange(line.Log.Ends[0], 3f, 3f + Dt * 1.01f);
        // The end is raised again in each later frame, so two more frames make three.
        Assert.Equal(3, line.Log.Ends.Count);
    }

    [Fact]
    public void The_effects_stretch_from_the_muzzle_to_the_end_point_and_the_tail_faces_the_travel()
    {
        var line = Draw(Param(drawTime: 1f, drawDis: 10f));

        Step(25);

        // Half of the drawing time has passed, so the end point is 5 along z from the origin and
        // the line is about 11.18 long.
        var e = line.Script.EndPoint;
        Assert.Equal(new Vector3(10f, 1f, 5f), e, new Near(0.01f));
        Assert.Equal(MuzzleAt, line.Script.Transform.Position);
        Assert.Equal(Vector3.Normalize(e - MuzzleAt), line.Script.Transform.Forward, new Near(1e-4f));
        Assert.Equal(Vector3.Distance(MuzzleAt, e), line.LineFx.Transform.LocalScale.Z, 4);
        Assert.Equal(e, line.PointFx.Transform.Position);
        Assert.Equal(e, line.TailFx.Transform.Position);
        // The tail faces along Dir, not along the line from the muzzle.
        Assert.Equal(Vector3.UnitZ, line.TailFx.Transform.Forward, new Near(1e-4f));
    }

    [Theory]
    // pawn position: between the muzzle and the origin it is hit; beside the origin, off that segment, it is not
    [InlineData(5f, 0f, true)]
    [InlineData(10f, -3f, false)]
    [InlineData(12f, 0f, false)]
    public void The_line_casts_from_the_muzzle_to_the_end_point(float x, float z, bool hit)
    {
        Pawn(4, new Vector3(x, 1f, z));
        // The long wait holds the end point at the origin, so the cast covers x 0 to 10 at z 0.
        // The pawn at z -3 is beside that segment and the one at x 12 beyond its end.
        var line = Draw(Param(wait: 5f));

        Step();

        Assert.Equal(hit ? [4] : [], line.Log.Hits.Select(h => h.PawnID));
    }

    [Fact]
    public void A_pawn_on_the_line_is_hit_in_the_first_frame_then_once_per_half_second_and_only_the_nearer_of_two()
    {
        // The farther pawn is created first, so the result cannot come from the order of creation.
        Pawn(7, new Vector3(7f, 1f, 0f));
        Pawn(3, new Vector3(3f, 1f, 0f));
        var hits = new List<string>();
        EngineLog.MessageReceived += Keep;
        try
        {
            var line = Draw(Param(wait: 10f));
            Step(100);

            Assert.All(line.Log.Hits, h => Assert.Equal(3, h.PawnID));
            Assert.Equal(Dt, line.Log.Hits[0].Time, 4);
            // The first hit is in frame 1 and the next ones 25 or 26 frames apart, so either way
            // four fit into 100 frames.
            Assert.Equal(4, line.Log.Hits.Count);
            for (int i = 1; i < line.Log.Hits.Count; i++)
                Assert.InRange(line.Log.Hits[i].Time - line.Log.Hits[i - 1].Time, 0.5f, 0.5f + Dt * 1.01f);
            Assert.Equal(4, hits.Count);
        }
        finally
        {
            // The event is static and outlives the test, so the handler has to come off even when
            // an assertion fails.
            EngineLog.MessageReceived -= Keep;
        }
        return;

        void Keep(string condition, string stackTrace, LogType type)
        {
            // The text must match exactly, with its trailing space, for the message to be counted.
            if (condition == "DrawLine hit ") hits.Add(condition);
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_line_with_no_drawing_time_is_drawn_whole_in_its_first_active_frame_and_ends_in_the_next(float drawTime)
    {
        var line = Draw(Param(wait: 0.1f, drawTime: drawTime, drawDis: 10f));

        // Four frames are 0.08 s, still inside the wait of 0.1 s.
        Step(4);
        Assert.Equal(Origin, line.Script.EndPoint);
        Assert.Empty(line.Log.Ends);
        while (line.Script.EndPoint == Origin) Step();

        // With no time to divide by, the end point jumps the full 10 units in a single frame, and
        // the end waits for the next one.
        Assert.Equal(Origin + Vector3.UnitZ * 10f, line.Script.EndPoint);
        Assert.Empty(line.Log.Ends);
        Assert.True(IsFinite(line.LineFx.Transform.LocalScale));
        Step();
        Assert.Single(line.Log.Ends);
        Step();
        Assert.Equal(2, line.Log.Ends.Count);
    }

    [Fact]
    public void After_Dispose_the_line_keeps_only_its_time()
    {
        Pawn(4, new Vector3(5f, 1f, 0f));
        var line = Draw(Param(drawTime: 0.2f));
        line.Script.Dispose();

        Step(15);

        Assert.Empty(line.Log.Hits);
        // The muzzle is at height 1, so a position of zero shows that the script no longer follows
        // it.
        Assert.Equal(Vector3.Zero, line.Script.Transform.Position);
        // The 0.2 s are over after 10 frames. The first end falls in frame 11 or 12, depending on
        // rounding, which leaves 5 or 4 ends in 15 frames.
        Assert.InRange(line.Log.Ends.Count, 4, 5);
    }

    [Fact]
    public void A_line_without_parameters_is_refused_at_Init_and_stays_idle()
    {
        Pawn(4, new Vector3(5f, 1f, 0f));
        var line = Draw(null);

        Step(40);

        // Whatever the logger puts before the script's name is cut off, and comparing the whole
        // list also shows that the message came once, not in each frame.
        Assert.Equal(["DrawLineScript.Init: no DrawLineParam, the line stays idle"],
            Logger.PendingMessages.Where(m => m.Contains("DrawLine", StringComparison.Ordinal)).Select(m => m[(m.IndexOf("DrawLineScript", StringComparison.Ordinal))..]));
        Assert.Empty(line.Log.Hits);
        Assert.Empty(line.Log.Ends);
    }

    private sealed class Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Closeness within a tolerance is not transitive, so a constant is the hash that agrees
        /// for any two vectors Equals accepts.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
