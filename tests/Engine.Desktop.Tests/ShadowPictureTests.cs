using System.Numerics;

namespace GearHawks.Engine.Desktop.Tests;

public class ShadowPictureTests : IDisposable
{
    public void Dispose() => RaylibRenderBackend.ShadowsEnabled = true;

    /// <summary>A white plate floating over a white floor, seen straight down; the sun comes in at 60 degrees.</summary>
    private static Texture2D Scene(bool shadows)
    {
        RaylibRenderBackend.ShadowsEnabled = shadows;
        return DesktopScene.Render(120, 120, () =>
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
            RenderSettings.AmbientLight = new Color(0.2f, 0.2f, 0.2f);
            var floor = Primitive.Create(PrimitiveType.Cube);
            floor.Transform.LocalScale = new Vector3(20, 0.1f, 20);
            floor.Transform.Position = new Vector3(0, -0.05f, 0);
            var plate = Primitive.Create(PrimitiveType.Cube);
            plate.Transform.LocalScale = new Vector3(2, 0.2f, 2);
            plate.Transform.Position = new Vector3(0, 2, 0);
        });
    }

    [DisplayFact]
    public void The_sun_darkens_the_floor_on_the_far_side_of_a_floating_plate_only()
    {
        var lit = Scene(shadows: false);
        var shaded = Scene(shadows: true);
        Golden.Save(lit, "shadow_off");
        Golden.Save(shaded, "shadow_on");
        // 15 pixels a unit: the plate covers 15 pixels around the centre; its shadow reaches 1.15 units past one edge.
        (int X, int Y)[] beside = [(60 + 22, 60), (60 - 22, 60), (60, 60 + 22), (60, 60 - 22)];
        int darkened = 0;
        foreach (var (x, y) in beside)
        {
            float drop = lit.GetPixel(x, y).R - shaded.GetPixel(x, y).R;
            if (drop > 0.25f) darkened++;
            else Assert.InRange(drop, -0.03f, 0.03f);
        }
        Assert.Equal(1, darkened);
        // The plate's top and the far floor are lit alike in both pictures.
        Assert.Equal(lit.GetPixel(60, 60).R, shaded.GetPixel(60, 60).R, 0.03f);
        Assert.Equal(lit.GetPixel(5, 5).R, shaded.GetPixel(5, 5).R, 0.03f);
    }
}
