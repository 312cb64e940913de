using System.Numerics;

namespace GearHawks.Engine.Desktop.Tests;

/// <summary>Which renderers the shadow pass draws: a floating plate over a floor, seen from above, the sun at 60 degrees.</summary>
public class ShadowCasterPictureTests
{
    private static Texture2D Scene(int plateLayer, int casterMask)
        => DesktopScene.Render(120, 120, () =>
        {
            var camGo = new GameObject("cam");
            var cam = camGo.AddComponent<Camera>();
            cam.BackgroundColor = Color.Black;
            cam.Orthographic = true;
            cam.OrthographicSize = 4f;
            camGo.Transform.Position = new Vector3(0, 10, 0);
            camGo.Transform.EulerAngles = new Vector3(90, 0, 0);
            var sun = new GameObject("sun").AddComponent<Light>();
            sun.Transform.EulerAngles = new Vector3(60, 0, 0);
            sun.ShadowCasterMask = casterMask;
            var floor = Primitive.Create(PrimitiveType.Cube);
            floor.Transform.LocalScale = new Vector3(20, 0.1f, 20);
            floor.Transform.Position = new Vector3(0, -0.05f, 0);
            // A second plate of the same mesh and look, so the casters are drawn as instances.
            for (int i = 0; i < 2; i++)
            {
                var plate = Primitive.Create(PrimitiveType.Cube);
                plate.Layer = plateLayer;
                plate.Transform.LocalScale = new Vector3(1.5f, 0.2f, 1.5f);
                plate.Transform.Position = new Vector3(i == 0 ? -1.5f : 1.5f, 2, 0);
            }
        });

    /// <summary>How much darker the floor just beyond the plates is than the floor far from them.</summary>
    private static float Shade(Texture2D frame)
    {
        float far = frame.GetPixel(5, 5).R;
        float darkest = 1f;
        for (int y = 0; y < frame.Height; y++)
            for (int x = 0; x < frame.Width; x++)
                if (MathF.Abs(y - 60) > 14) darkest = MathF.Min(darkest, frame.GetPixel(x, y).R);
        return far - darkest;
    }

    [DisplayTheory]
    [InlineData(0, -1, true)]
    [InlineData(9, ~(1 << 9), false)]
    [InlineData(9, ~(1 << 10), true)]
    public void Only_renderers_on_the_lights_caster_layers_cast(int plateLayer, int casterMask, bool shadowed)
    {
        var frame = Scene(plateLayer, casterMask);
        Golden.Save(frame, $"shadow_casters_{plateLayer}_{(shadowed ? "on" : "off")}");
        float shade = Shade(frame);
        if (shadowed) Assert.True(shade > 0.25f, $"no shadow beside the plates (shade {shade})");
        else Assert.True(shade < 0.03f, $"a plate on a layer that does not cast darkens the floor by {shade}");
    }
}
