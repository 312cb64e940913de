using System.Numerics;
using GearHawks.Game;

namespace GearHawks.Engine.Desktop.Tests.Battle;

/// <summary>
/// The demo's laser shot in a fixed room seen from straight above: a muzzle on the left fires along +x at a monster
/// in front of a wall tile, and the beam's colour lies on the beam's row from the muzzle up to the wall, and nowhere
/// beyond it.
/// </summary>
public class LaserShotPictureTests
{
    private const int Width = 320, Height = 240;
    private const float ViewHalfHeight = 6f;
    private const float MuzzleX = -7f, WallX = 5f, BeamZ = 1f;

    // The beam's magenta, lit or in shade; nothing else in the room has it.
    private static bool BeamColour(Color c) => c.R > 0.45f && c.B > 0.35f && c.G < c.R * 0.6f && c.G < c.B * 0.7f;

    private static string RepoFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "GearHawks.sln"))) return Path.Combine(dir.FullName, relative);
        throw new DirectoryNotFoundException("no GearHawks.sln above " + AppContext.BaseDirectory);
    }

    private static GameObject Box(Vector3 center, Vector3 size, Color color, int layer)
    {
        var go = new GameObject("box") { Layer = layer };
        go.Transform.Position = center;
        go.Transform.LocalScale = size;
        go.AddComponent<BoxCollider>();
        go.AddComponent<ColoredPrimitive>();
        go.GetComponent<MeshRenderer>()!.SharedMaterial = ColoredPrimitive.MaterialFor(color);
        return go;
    }

    private static void Room(bool fire)
    {
        var camGo = new GameObject("cam") { Tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.BackgroundColor = new Color(0.1f, 0.1f, 0.12f);
        cam.Orthographic = true;
        cam.OrthographicSize = ViewHalfHeight;
        camGo.Transform.Position = new Vector3(0f, 20f, 0f);
        camGo.Transform.Rotation = Quat.Euler(90f, 0f, 0f);
        new GameObject("sun").AddComponent<Light>().Transform.Rotation = Quat.Euler(60f, 30f, 0f);

        Box(new Vector3(0f, -0.1f, 0f), new Vector3(30f, 0.2f, 20f), new Color(0.3f, 0.33f, 0.3f), Layer.Scene).GetComponent<BoxCollider>()!.Enabled = false;
        Box(new Vector3(WallX + 0.5f, 0.8f, 0f), new Vector3(1f, 1.6f, 10f), new Color(0.46f, 0.47f, 0.52f), Layer.TileWall);
        var monster = Box(new Vector3(1f, 0.6f, BeamZ), new Vector3(1.2f, 1.2f, 1.2f), new Color(0.85f, 0.3f, 0.25f), Layer.Monster);
        var pawn = monster.AddComponent<PawnScript>();
        pawn.PawnType = PawnType.Monster;
        pawn.PawnID = 7;
        if (!fire) return;

        var template = ObjectTemplate.Parse(File.ReadAllText(RepoFile("Assets/AssetsPackage/Prefabs/Battle/TankLaserShot.prefab")));
        var shot = template.Instantiate();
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
    }

    private static int ScreenX(float worldX) => (int)MathF.Round(Width * 0.5f + worldX * (Height * 0.5f / ViewHalfHeight));

    private static int ScreenRow(float worldZ) => (int)MathF.Round(Height * 0.5f + worldZ * (Height * 0.5f / ViewHalfHeight));

    [DisplayTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_beam_is_drawn_from_the_muzzle_to_the_wall_in_a_frame_where_the_laser_fires(bool fire)
    {
        var frame = DesktopScene.Render(Width, Height, () => Room(fire));
        Golden.Save(frame, fire ? "laser_shot_fired" : "laser_shot_idle");

        int row = ScreenRow(BeamZ), muzzle = ScreenX(MuzzleX), wall = ScreenX(WallX);
        int onBeam = 0, elsewhere = 0, beyondWall = 0;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                if (!BeamColour(frame.GetPixel(x, y))) continue;
                bool onRow = Math.Abs(y - row) <= 4;
                if (onRow && x >= muzzle - 2 && x <= wall) onBeam++;
                else if (onRow && x > wall) beyondWall++;
                else elsewhere++;
            }

        if (!fire)
        {
            Assert.Equal(0, onBeam + elsewhere + beyondWall);
            return;
        }
        // The beam is about 0.2 wide (4 pixels) over the 11.9 units from the muzzle to the wall's set-back.
        Assert.True(onBeam > (wall - muzzle) * 2, $"beam pixels {onBeam} between x {muzzle} and {wall} on row {row}");
        Assert.Equal(0, beyondWall);
        Assert.True(elsewhere < onBeam / 20, $"beam colour off the beam: {elsewhere}");
        // It runs the whole way: the quarter nearest the muzzle and the quarter nearest the wall both have it.
        Assert.True(BeamColour(frame.GetPixel(muzzle + (wall - muzzle) / 8, row)), "no beam near the muzzle");
        Assert.True(BeamColour(frame.GetPixel(wall - (wall - muzzle) / 6, row)), "no beam near the wall");
    }
}
