/*
 * Renders beam effects in a small room and checks them by pixel colour at positions worked out
 * from world coordinates. Each test hands Room to DesktopScene.Render, which resets the engine,
 * runs Room, steps 1/60 s frames and returns the last one. ScreenX and ScreenRow then say where
 * the path should lie, and the colour predicates say which pixels belong to an effect. Those two
 * conversions hold only for the camera Room sets up, so the size constants, the camera and the
 * conversions have to change together.
 */
using System.Numerics;
using GearHawks.Game;

namespace GearHawks.Engine.Desktop.Tests.Battle;

/// <summary>
/// The demo's beams in a fixed room seen from straight above, each from its own prefab: the laser shot and the tank's
/// beam fired along +x from a muzzle on the left at a monster in front of a wall tile, and a liner's line drawn from a
/// muzzle to its travelling end point. Each effect's colour lies along its path, and nowhere beyond the wall.
/// </summary>
public class BeamPictureTests
{
    /// <summary>
    /// With 120 pixels for 6 units the scale is 20 pixels per unit, and the view covers x from -8
    /// to 8 and z from -6 to 6.
    /// </summary>
    private const int Width = 320, Height = 240;
    private const float ViewHalfHeight = 6f;
    /// <summary>
    /// WallX is the wall's near face, not its centre; Room adds half the wall's thickness to place
    /// the box.
    /// </summary>
    private const float MuzzleX = -7f, WallX = 5f, BeamZ = 1f;

    // The laser shot's magenta, lit or in shade; nothing else in the room has it.
    private static bool Magenta(Color c) => c.R > 0.45f && c.B > 0.35f && c.G < c.R * 0.6f && c.G < c.B * 0.7f;

    // The tank beam's cyan.
    private static bool Cyan(Color c) => c.G > 0.5f && c.B > 0.5f && c.R < c.G * 0.6f;

    // The drawn line's orange.
    private static bool Orange(Color c) => c.R > 0.6f && c.G > c.R * 0.25f && c.G < c.R * 0.75f && c.B < c.R * 0.35f;

    /// <summary>
    /// Walks up from the test binary's directory to the folder holding GearHawks.sln, so the result
    /// does not depend on the working directory. Passing the root without a match ends in the
    /// exception.
    /// </summary>
    private static string RepoFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "GearHawks.sln"))) return Path.Combine(dir.FullName, relative);
        throw new DirectoryNotFoundException("no GearHawks.sln above " + AppContext.BaseDirectory);
    }

    private static GameObject Prefab(string name)
        => ObjectTemplate.Parse(File.ReadAllText(RepoFile("Assets/AssetsPackage/Prefabs/Battle/" + name + ".prefab"))).Instantiate();

    private static GameObject Box(Vector3 center, Vector3 size, Color color, int layer)
    {
        var go = new GameObject("box") { Layer = layer };
        go.Transform.Position = center;
        go.Transform.LocalScale = size;
        go.AddComponent<BoxCollider>();
        // ColoredPrimitive has to be added before the next line, which counts on a MeshRenderer
        // being there and adds none itself.
        go.AddComponent<ColoredPrimitive>();
        go.GetComponent<MeshRenderer>()!.SharedMaterial = ColoredPrimitive.MaterialFor(color);
        return go;
    }

    /// <summary>
    /// The position is set before LookAt, which aims at a point one unit along +x from it. The tank
    /// beam gets no other direction from this test.
    /// </summary>
    private static GameObject Muzzle(Vector3 at)
    {
        var muzzle = new GameObject("muzzle");
        muzzle.Transform.Position = at;
        muzzle.Transform.LookAt(at + Vector3.UnitX);
        return muzzle;
    }

    /// <summary>
    /// Must run as Render's build callback, after the engine reset. An effect name with no case,
    /// such as "none", leaves the bare room.
    /// </summary>
    private static void Room(string effect)
    {
        var camGo = new GameObject("cam") { Tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.BackgroundColor = new Color(0.1f, 0.1f, 0.12f);
        cam.Orthographic = true;
        cam.OrthographicSize = ViewHalfHeight;
        camGo.Transform.Position = new Vector3(0f, 20f, 0f);
        camGo.Transform.Rotation = Quat.Euler(90f, 0f, 0f);
        new GameObject("sun").AddComponent<Light>().Transform.Rotation = Quat.Euler(60f, 30f, 0f);

        var floor = Box(new Vector3(0f, -0.1f, 0f), new Vector3(30f, 0.2f, 20f), new Color(0.3f, 0.33f, 0.3f), Layer.Scene);
        // The floor is only there to be seen; of the boxes, just the wall and the monster keep an
        // enabled collider.
        floor.GetComponent<BoxCollider>()!.Enabled = false;
        Box(new Vector3(WallX + 0.5f, 0.8f, 0f), new Vector3(1f, 1.6f, 10f), new Color(0.46f, 0.47f, 0.52f), Layer.TileWall);
        var monster = Box(new Vector3(1f, 0.6f, BeamZ), new Vector3(1.2f, 1.2f, 1.2f), new Color(0.85f, 0.3f, 0.25f), Layer.Monster);
        var pawn = monster.AddComponent<PawnScript>();
        pawn.PawnType = PawnType.Monster;
        pawn.PawnID = 7;

        switch (effect)
        {
            case "laser shot":
                var shot = Prefab("TankLaserShot");
                shot.Transform.Position = new Vector3(MuzzleX, 1f, BeamZ);
                shot.GetComponent<BulletScript>()!.Init(new BulletScriptParam
                {
                    FlyType = 5,
                    Radius = 0.35f,
                    Direction = Vector3.UnitX,
                    MaxDistance = 30f,
                    TargetLayerMask = 1 << Layer.Monster,
                    BounceCount = 1,
                });
                break;
            case "beam":
                var beam = Prefab("TankBeam");
                beam.GetComponent<LaserScript>()!.Init(Muzzle(new Vector3(MuzzleX, 1f, BeamZ)), beam.Transform.Find("Beam")!.GameObject,
                    new LaserParam { Time = 10f, TargetLayerMask = 1 << Layer.Monster });
                break;
            case "line":
                var line = Prefab("FloorLine");
                var t = line.Transform;
                // The line starts at the muzzle, x = -7, while its end point starts at x = 0 and
                // travels along +z at 6 units per second, so the drawn line slants more as time
                // passes.
                line.GetComponent<DrawLineScript>()!.Init(Muzzle(new Vector3(MuzzleX, 1f, -3f)), t.Find("Line")!.GameObject,
                    t.Find("Point")!.GameObject, t.Find("Tail")!.GameObject,
                    new DrawLineParam { Origin = new Vector3(0f, 0.1f, -3f), Dir = Vector3.UnitZ, DrawTime = 1f, DrawDis = 6f });
                break;
        }
    }

    /// <summary>
    /// World x = 0 is the middle column: -7 gives 160 - 140 = 20 and 5 gives 160 + 100 = 260.
    /// </summary>
    private static int ScreenX(float worldX) => (int)MathF.Round(Width * 0.5f + worldX * (Height * 0.5f / ViewHalfHeight));

    /// <summary>
    /// Rows grow with world z: -3 gives row 60 and 1 gives row 140.
    /// </summary>
    private static int ScreenRow(float worldZ) => (int)MathF.Round(Height * 0.5f + worldZ * (Height * 0.5f / ViewHalfHeight));

    [DisplayTheory]
    [InlineData("laser shot")]
    [InlineData("beam")]
    [InlineData("none")]
    public void The_beam_is_drawn_from_the_muzzle_to_the_wall_in_a_frame_where_the_laser_fires(string effect)
    {
        var frame = DesktopScene.Render(Width, Height, () => Room(effect));
        Golden.Save(frame, "beam_" + effect.Replace(' ', '_'));
        Func<Color, bool> colour = effect == "beam" ? Cyan : Magenta;

        int row = ScreenRow(BeamZ), muzzle = ScreenX(MuzzleX), wall = ScreenX(WallX);
        int onBeam = 0, elsewhere = 0, beyondWall = 0;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                if (!colour(frame.GetPixel(x, y))) continue;
                // Four rows of slack either side of row 140 accept rows 136 to 144, enough for the
                // beam's width and rounding.
                bool onRow = Math.Abs(y - row) <= 4;
                if (onRow && x >= muzzle - 2 && x <= wall) onBeam++;
                else if (onRow && x > wall) beyondWall++;
                else elsewhere++;
            }

        // The bare room must match neither colour test; otherwise the counts in the other cases
        // could come from the scenery. Here colour is Magenta, so Cyan is counted separately.
        if (effect == "none")
        {
            Assert.Equal(0, onBeam + elsewhere + beyondWall);
            Assert.Equal(0, Count(frame, Cyan));
            return;
        }
        // The beam is a few pixels wide over the 12 units from the muzzle to the wall.
        Assert.True(onBeam > (wall - muzzle) * 2, $"beam pixels {onBeam} between x {muzzle} and {wall} on row {row}");
        Assert.Equal(0, beyondWall);
        // Integer division: the smallest count that passes the check above, 481, allows at most 23
        // stray pixels.
        Assert.True(elsewhere < onBeam / 20, $"beam colour off the beam: {elsewhere}");
        // It runs the whole way: near the muzzle and near the wall alike.
        Assert.True(colour(frame.GetPixel(muzzle + (wall - muzzle) / 8, row)), "no beam near the muzzle");
        // This samples x = 260 - 40 = 220, world x = 3, which is past the monster's far side at
        // 1.6, so a beam stopping at the monster fails here.
        Assert.True(colour(frame.GetPixel(wall - (wall - muzzle) / 6, row)), "no beam near the wall");
    }

    [DisplayFact]
    public void A_drawn_line_runs_from_its_muzzle_to_its_travelling_end_point()
    {
        // Half a second into a 1 s draw of 6 units: the end point has come from (0, -3) to (0, 0).
        var frame = DesktopScene.Render(Width, Height, () => Room("line"), frames: 30);
        Golden.Save(frame, "beam_line");

        var from = new Vector2(ScreenX(MuzzleX), ScreenRow(-3f));
        var to = new Vector2(ScreenX(0f), ScreenRow(0f));
        for (float k = 0.1f; k < 0.85f; k += 0.15f)
        {
            // At k = 0.25 the point is (55, 75), a quarter of the way from (20, 60) to (160, 120).
            var p = Vector2.Lerp(from, to, k);
            Assert.True(NearBy(frame, (int)p.X, (int)p.Y, Orange), $"no line at {k:0.00} of the way, pixel ({p.X:0},{p.Y:0})");
        }
        // Nothing of the line past the end point, further along its travel.
        Assert.False(NearBy(frame, ScreenX(0f), ScreenRow(1.5f), Orange), "line beyond the end point");
    }

    /// <summary>
    /// Searches a 5 by 5 block, which absorbs the cut to whole pixels and small shifts of a thin
    /// line. Callers pass points well inside the frame, so the block stays within it.
    /// </summary>
    private static bool NearBy(Texture2D frame, int x, int y, Func<Color, bool> test)
    {
        for (int dy = -2; dy <= 2; dy++)
            for (int dx = -2; dx <= 2; dx++)
                if (test(frame.GetPixel(x + dx, y + dy))) return true;
        return false;
    }

    private static int Count(Texture2D frame, Func<Color, bool> test)
    {
        int n = 0;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                if (test(frame.GetPixel(x, y))) n++;
        return n;
    }
}
