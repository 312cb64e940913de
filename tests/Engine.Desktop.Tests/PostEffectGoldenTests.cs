/*
 * Renders small fixed scenes with and without a screen effect and judges the effect by comparing
 * pixels of the two frames. Colour grading is checked against a look-up computed on the CPU; blur,
 * bloom and fog are checked against a golden picture and then at chosen spots. The scene builders
 * run inside DesktopScene.Render, and the content shaders must be registered there before an
 * effect looks up its shader by name. Cameras that carry effects are mostly built inactive and
 * switched on when their components are set.
 */
using System.Numerics;
using GearHawks.Game;

namespace GearHawks.Engine.Desktop.Tests;

/// <summary>Screen effects drawn by the desktop backend: fixed scenes, fixed cameras, nothing random.</summary>
public class PostEffectGoldenTests
{
    internal static void RegisterContentShaders()
    {
        // Climbs from the output folder to the folder holding the solution file. At the root of
        // the drive the parent is null, which ends the loop and fails the assert below.
        var dir = AppContext.BaseDirectory;
        while (dir is not null && !File.Exists(Path.Combine(dir, "GearHawks.sln"))) dir = Path.GetDirectoryName(dir);
        Assert.NotNull(dir);
        Assert.True(ShaderContent.RegisterFolder(Path.Combine(dir!, "Assets", "AssetsPackage", "Shaders")) >= 7);
    }

    /// <summary>A test picture: red across, green up, blue in blocks, on a quad that fills the view exactly.</summary>
    private static Texture2D TestPicture()
    {
        var tex = new Texture2D(64, 64) { FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Clamp };
        // Point (20, 40) becomes red 82, green 161 and blue (1 + 2 * 4) * 17 = 153. The 16 blocks
        // take blue from 0 to 255 in steps of 17, so the picture spreads its samples over the
        // whole colour cube.
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                tex.SetPixel(x, y, Color.FromBytes((byte)(x * 4 + 2), (byte)(y * 4 + 1), (byte)(((x / 16) + (y / 16) * 4) * 17)));
        tex.Apply();
        return tex;
    }

    private static Camera PictureCamera(string name)
    {
        var camGo = new GameObject(name);
        // The camera is returned inactive, and the caller must activate it. That leaves room to
        // add an effect and give it its table first.
        camGo.SetActive(false);
        var cam = camGo.AddComponent<Camera>();
        cam.BackgroundColor = Color.Black;
        cam.Orthographic = true;
        cam.OrthographicSize = 0.5f;
        camGo.Transform.Position = new Vector3(0, 0, -2);
        var quad = Primitive.Create(PrimitiveType.Quad);
        var mat = new Material(Shader.Find("Unlit/Texture")!);
        mat.SetTexture("_Main_Tex", TestPicture());
        quad.GetComponent<MeshRenderer>()!.SharedMaterial = mat;
        return cam;
    }

    /// <summary>A grade that moves every channel: warm shadows, cold highlights, a swap of green and blue.</summary>
    private static Color Grade(float r, float g, float b)
        => new(MathF.Sqrt(r) * 0.9f + 0.1f * b, b * b, 0.25f + 0.5f * g, 1f);

    /// <summary>
    /// Lays an n × n × n colour table out flat, as n square tiles side by side: red runs across a
    /// tile, green up it, and blue goes from tile to tile.
    /// </summary>
    private static Texture2D Strip(int n)
    {
        var strip = new Texture2D(n * n, n) { Name = $"grade{n}" };
        for (int row = 0; row < n; row++)
            for (int col = 0; col < n * n; col++)
            {
                // Green is counted down from the last row. With n = 16, column 37 and row 3 give k
                // = 2, i = 5 and j = 12, so the texel holds Grade(5/15, 12/15, 2/15).
                int k = col / n, i = col % n, j = n - 1 - row;
                strip.SetPixel(col, row, Grade(i / (n - 1f), j / (n - 1f), k / (n - 1f)));
            }
        strip.Apply();
        return strip;
    }

    /// <summary>Trilinear look-up of the table as the GPU holds it (8 bits per channel), for one 8-bit colour.</summary>
    private static Vector3 Reference(Texture3D table, byte r, byte g, byte b)
    {
        int n = table.Width;
        float fx = r / 255f * (n - 1), fy = g / 255f * (n - 1), fz = b / 255f * (n - 1);
        // The cap at n - 2 keeps the upper neighbour inside the table. With n = 16, a value of 100
        // gives 5.88, so cell 5 with weight 0.88; 255 gives 15, which becomes cell 14 with weight
        // 1.
        int x0 = Math.Min((int)fx, n - 2), y0 = Math.Min((int)fy, n - 2), z0 = Math.Min((int)fz, n - 2);
        float tx = fx - x0, ty = fy - y0, tz = fz - z0;
        Vector3 T(int x, int y, int z)
        {
            var c = table.GetPixel(x, y, z);
            return new Vector3(MathF.Round(c.R * 255f), MathF.Round(c.G * 255f), MathF.Round(c.B * 255f));
        }
        // Blends along red first, then green, then blue; the digits in the names are the green and
        // blue corners. The result stays on the 0 to 255 scale, ready to compare with raw bytes.
        var c00 = Vector3.Lerp(T(x0, y0, z0), T(x0 + 1, y0, z0), tx);
        var c10 = Vector3.Lerp(T(x0, y0 + 1, z0), T(x0 + 1, y0 + 1, z0), tx);
        var c01 = Vector3.Lerp(T(x0, y0, z0 + 1), T(x0 + 1, y0, z0 + 1), tx);
        var c11 = Vector3.Lerp(T(x0, y0 + 1, z0 + 1), T(x0 + 1, y0 + 1, z0 + 1), tx);
        return Vector3.Lerp(Vector3.Lerp(c00, c10, ty), Vector3.Lerp(c01, c11, ty), tz);
    }

    [DisplayTheory]
    [InlineData(16)]
    [InlineData(32)]
    public void Grading_through_the_table_matches_a_trilinear_reference(int n)
    {
        Texture3D? table = null;
        // The ungraded frame supplies the input colours for the reference, so rounding that
        // happens while the picture is drawn does not count as a grading error.
        var plain = DesktopScene.Render(128, 128, () => PictureCamera("cam").GameObject.SetActive(true));
        var graded = DesktopScene.Render(128, 128, () =>
        {
            RegisterContentShaders();
            // This camera draws no objects, as its culling mask is 0, and it clears only depth, so
            // the picture drawn beneath it stays.
            var ui = new GameObject("UICamera") { Tag = Game.Tag.GuiCamera }.AddComponent<Camera>();
            ui.ClearFlags = CameraClearFlags.Depth;
            ui.CullingMask = 0;
            ui.Depth = 10;
            var cam = PictureCamera("cam");
            var lut = cam.GameObject.AddComponent<MLPEColorGrading3DLUT>();
            lut.lutTex = Strip(n);
            cam.GameObject.SetActive(true);
            // A step is run before the table is read from the component. The table is carried out
            // of the scene, so the reference samples the very table the effect made from the
            // strip.
            EngineRuntime.Step(1f / 60f);
            table = lut.converted3DLut;
        });
        Assert.True(Graphics.Backend is not RaylibRenderBackend || table is not null);
        Assert.NotNull(table);
        Golden.Save(graded, $"graded_{n}");

        int worst = 0, over = 0;
        for (int y = 0; y < 128; y++)
            for (int x = 0; x < 128; x++)
            {
                var p = plain.RawData.Slice((y * 128 + x) * 4, 4);
                var q = graded.RawData.Slice((y * 128 + x) * 4, 4);
                var expected = Reference(table!, p[0], p[1], p[2]);
                // Takes the worst of the three channels. The cast drops the fraction, so a
                // difference of 2.9 counts as 2 and passes, while 3 is counted as over.
                int d = (int)MathF.Max(MathF.Abs(expected.X - q[0]), MathF.Max(MathF.Abs(expected.Y - q[1]), MathF.Abs(expected.Z - q[2])));
                worst = Math.Max(worst, d);
                if (d > 2) over++;
            }
        Assert.True(over == 0, $"{over} pixels differ from the reference by more than 2/255 (worst {worst})");
        // The grade is strong, so an ungraded picture would be far off.
        Assert.True(Golden.Coverage(graded, new RectInt(0, 0, 128, 128), plain.RawData[0], plain.RawData[1], plain.RawData[2], 10) < 0.5);
    }

    private static Camera BlurScene()
    {
        var camGo = new GameObject("cam");
        var cam = camGo.AddComponent<Camera>();
        cam.BackgroundColor = Color.Black;
        cam.Orthographic = true;
        // A size of 1 shows two units of height, so the one-unit square takes up the middle 80 of
        // 160 pixels each way.
        cam.OrthographicSize = 1f;
        camGo.Transform.Position = new Vector3(0, 0, -2);
        var square = Primitive.Create(PrimitiveType.Quad);
        square.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Unlit/Color")!) { Color = Color.White };
        return cam;
    }

    [DisplayFact]
    public void The_menu_blur_softens_the_edges_of_the_picture()
    {
        var sharp = DesktopScene.Render(160, 160, () => BlurScene());
        var blurred = DesktopScene.Render(160, 160, () =>
        {
            RegisterContentShaders();
            var cam = BlurScene();
            // ApplyEffect comes first because the settings below go through Instance, which must
            // exist by then.
            BgBlurEffect.ApplyEffect(new Material(Shader.Find("Hidden/GearHawks/BgBlur")!), cam);
            BgBlurEffect.Instance!.blurSpread = 3f;
            BgBlurEffect.Instance.iterations = 2;
        });
        // The effect is reached through a static Instance, so it is stopped once the picture is
        // taken, and before the asserts, which may throw and skip it.
        BgBlurEffect.StopBgBlurEffect();
        Golden.Match(blurred, "blur_square_160");

        // The white square spans x 40..120. Sharp: a step at the edge. Blurred: a ramp across it.
        Assert.True(sharp.GetPixel(36, 80).R < 0.05f && sharp.GetPixel(44, 80).R > 0.95f);
        float outside = blurred.GetPixel(36, 80).R, inside = blurred.GetPixel(44, 80).R;
        // The two samples lie four pixels either side of the edge at x 40. A sharp edge would give
        // 0 and 1 there, and both ranges shut those values out.
        Assert.InRange(outside, 0.05f, 0.6f);
        Assert.InRange(inside, 0.4f, 0.98f);
        Assert.True(blurred.GetPixel(80, 80).R > 0.95f, "the middle of the square stays white");
        Assert.True(blurred.GetPixel(5, 5).R < 0.02f, "the corner stays black");
    }

    /// <summary>
    /// Both variants share the camera, light, ground and bullet, so a difference between the two
    /// frames comes from the bloom parts alone.
    /// </summary>
    private static void BulletScene(bool bloom)
    {
        var camGo = new GameObject("cam");
        camGo.SetActive(false);
        var cam = camGo.AddComponent<Camera>();
        cam.BackgroundColor = new Color(0.08f, 0.09f, 0.12f);
        cam.FieldOfView = 40f;
        camGo.Transform.Position = new Vector3(0, 6, -6);
        camGo.Transform.LookAt(Vector3.Zero);
        var light = new GameObject("sun").AddComponent<Light>();
        light.Transform.Rotation = Quat.Euler(50f, 30f, 0f);
        var ground = Primitive.Create(PrimitiveType.Plane);
        ground.GetComponent<MeshRenderer>()!.SharedMaterial = ColoredPrimitive.MaterialFor(new Color(0.25f, 0.27f, 0.3f));
        var bullet = Primitive.Create(PrimitiveType.Sphere, "Bullet");
        bullet.Transform.Position = new Vector3(0, 0.5f, 0);
        bullet.Transform.LocalScale = new Vector3(0.6f, 0.6f, 0.6f);
        // Unlit, so the bullet keeps one flat colour whatever the light does. Its red plus green,
        // 1.92, stands far above the dark ground, which is what Brightest relies on.
        bullet.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Unlit/Color")!) { Color = new Color(1f, 0.92f, 0.45f) };
        if (bloom)
        {
            RegisterContentShaders();
            var target = new RenderTexture(80, 80, 24);
            var sourceGo = new GameObject("BloomCamera");
            sourceGo.SetActive(false);
            // The second camera takes the main one's pose, so that the glow it renders lies over
            // the bullet in the final picture.
            sourceGo.Transform.Position = camGo.Transform.Position;
            sourceGo.Transform.Rotation = camGo.Transform.Rotation;
            var sourceCam = sourceGo.AddComponent<Camera>();
            sourceCam.TargetTexture = target;
            sourceCam.BackgroundColor = Color.Black;
            var renderer = sourceGo.AddComponent<BloomRenderer>();
            renderer.mainCamera = cam;
            renderer.renderBloomTexShader = Shader.Find("Hidden/GearHawks/BloomSource");
            var blur = new Material(Shader.Find("Hidden/GearHawks/BloomBlur")!);
            blur.SetFloat("_BloomThreshold", 0.6f);
            blur.SetFloat("_BlurSize", 1.5f);
            sourceGo.AddComponent<BloomSourceBlur>().BlurMaterial = blur;
            sourceGo.SetActive(true);
            var composite = camGo.AddComponent<Bloom>();
            var mat = new Material(Shader.Find("Hidden/GearHawks/BloomComposite")!);
            // The render texture joins the two halves: the bloom camera draws into it, and the
            // composite on the main camera reads it.
            mat.SetTexture("_BloomTex", target);
            mat.SetFloat("_BloomIntensity", 1.5f);
            composite.BloomMaterial = mat;
        }
        camGo.SetActive(true);
    }

    [DisplayFact]
    public void Bloom_makes_a_glow_round_a_bright_bullet()
    {
        var plain = DesktopScene.Render(200, 200, () => BulletScene(false));
        var glowing = DesktopScene.Render(200, 200, () => BulletScene(true));
        Golden.Match(glowing, "bloom_bullet_200");

        // Find the bullet's middle in the plain picture, then look just beside it.
        (int x, int y) = Brightest(plain);
        // The bullet's radius is about 10 pixels at this distance, so a patch starting 14 to the
        // right lies outside it, where only a glow can raise the brightness.
        var near = new RectInt(x + 14, y - 2, 4, 4);
        Assert.True(Mean(glowing, near) > Mean(plain, near) + 0.08f, "no glow beside the bullet");
        var far = new RectInt(10, 10, 6, 6);
        Assert.True(MathF.Abs(Mean(glowing, far) - Mean(plain, far)) < 0.02f, "the glow reaches the far corner");
    }

    /// <summary>
    /// Ranks pixels by red plus green, leaving blue out, which suits the yellow bullet.
    /// </summary>
    private static (int X, int Y) Brightest(Texture2D frame)
    {
        (int, int) best = (0, 0);
        float bestV = -1f;
        for (int y = 0; y < frame.Height; y++)
            for (int x = 0; x < frame.Width; x++)
            {
                var c = frame.GetPixel(x, y);
                float v = c.R + c.G;
                // Only a strictly brighter pixel replaces the best, so among equals the one with
                // the lowest y, then the lowest x, is kept.
                if (v > bestV) { bestV = v; best = (x, y); }
            }
        return best;
    }

    /// <summary>
    /// The area must lie inside the frame and not be empty: with no pixels the result is NaN, and a
    /// comparison with it fails the assert.
    /// </summary>
    private static float Mean(Texture2D frame, RectInt area)
    {
        float sum = 0f;
        for (int y = area.Y; y < area.Y + area.Height; y++)
            for (int x = area.X; x < area.X + area.Width; x++)
            {
                var c = frame.GetPixel(x, y);
                sum += (c.R + c.G + c.B) / 3f;
            }
        return sum / (area.Width * area.Height);
    }

    private static void RoomScene(bool fog)
    {
        var camGo = new GameObject("cam");
        camGo.SetActive(false);
        var cam = camGo.AddComponent<Camera>();
        cam.BackgroundColor = new Color(0.1f, 0.1f, 0.1f);
        cam.FieldOfView = 50f;
        cam.NearClipPlane = 0.3f;
        cam.FarClipPlane = 100f;
        camGo.Transform.Position = new Vector3(0, 4, -10);
        camGo.Transform.Rotation = Quat.Euler(15f, 0f, 0f);
        var light = new GameObject("sun").AddComponent<Light>();
        light.Transform.Rotation = Quat.Euler(50f, 30f, 0f);
        var floor = Primitive.Create(PrimitiveType.Cube, "Floor");
        floor.Transform.LocalScale = new Vector3(12f, 0.2f, 60f);
        // The floor's top comes out at y 0, where the two-unit blocks stand, and it runs from z
        // -10 to 50, well inside the far clip plane.
        floor.Transform.Position = new Vector3(0, -0.1f, 20f);
        floor.GetComponent<MeshRenderer>()!.SharedMaterial = ColoredPrimitive.MaterialFor(new Color(0.3f, 0.5f, 0.3f));
        void Block(float z, Color c)
        {
            var b = Primitive.Create(PrimitiveType.Cube);
            b.Transform.Position = new Vector3(0, 1f, z);
            b.Transform.LocalScale = new Vector3(2f, 2f, 2f);
            b.GetComponent<MeshRenderer>()!.SharedMaterial = ColoredPrimitive.MaterialFor(c);
        }
        Block(-4f, new Color(0.9f, 0.2f, 0.2f));
        Block(40f, new Color(0.2f, 0.2f, 0.9f));
        if (fog)
        {
            RegisterContentShaders();
            var f = camGo.AddComponent<FogWithDepthTexture>();
            f.fogShader = Shader.Find("Hidden/GearHawks/DepthFog");
            f.fogColor = new Color(0.75f, 0.78f, 0.82f);
            f.fogDensity = 1f;
            // Measured along the view, the near block's centre is about 6.6 units away and the far
            // one's about 49. They fall on either side of the span from 12 to 45, so one should
            // stay clear and the other be fully fogged.
            f.fogStart = 12f;
            f.fogEnd = 45f;
        }
        camGo.SetActive(true);
    }

    [DisplayFact]
    public void Depth_fog_hides_the_far_edge_of_the_room_and_leaves_the_near_side()
    {
        var clear = DesktopScene.Render(200, 200, () => RoomScene(false));
        var foggy = DesktopScene.Render(200, 200, () => RoomScene(true));
        Golden.Match(foggy, "fog_room_200");

        // The blocks are located in the clear frame because fog may wipe out their colours. The
        // camera is the same in both, so the positions hold for the foggy frame.
        var nearBlock = FindColour(clear, 0.5f, 0.25f);
        var farBlock = FindColour(clear, 0.2f, 0.5f);
        Assert.True(nearBlock.HasValue && farBlock.HasValue, "the test scene lost a block");
        var near = foggy.GetPixel(nearBlock!.Value.X, nearBlock.Value.Y);
        var far = foggy.GetPixel(farBlock!.Value.X, farBlock.Value.Y);
        // The fog colour has blue at 0.82, so a low blue shows that hardly any fog lies over the
        // red block.
        Assert.True(near.R > 0.5f && near.B < 0.35f, $"the near block is fogged: {near}");
        Assert.True(MathF.Abs(far.R - 0.75f) < 0.12f && MathF.Abs(far.B - 0.82f) < 0.12f, $"the far block shows through the fog: {far}");
        // The far edge of the floor is fog, the near floor keeps its green.
        var nearFloor = foggy.GetPixel(15, 8);
        Assert.True(nearFloor.G > nearFloor.R + 0.1f, $"the near floor is fogged: {nearFloor}");
    }

    /// <summary>A pixel whose red or blue stands out: red first (minRed set) or blue.</summary>
    private static (int X, int Y)? FindColour(Texture2D frame, float minRed, float minBlue)
    {
        for (int y = 0; y < frame.Height; y++)
            for (int x = 0; x < frame.Width; x++)
            {
                var c = frame.GetPixel(x, y);
                // The larger threshold picks the colour: (0.5, 0.25) looks for red and (0.2, 0.5)
                // for blue. The colour must also be over twice each other channel, which rules out
                // the grey background.
                if (minRed >= minBlue && c.R > minRed && c.R > c.G * 2f && c.R > c.B * 2f) return (x, y);
                if (minBlue > minRed && c.B > minBlue && c.B > c.R * 2f && c.B > c.G * 2f) return (x, y);
            }
        // No match gives null, which the caller reports as a lost block before it reads a
        // position.
        return null;
    }
}
