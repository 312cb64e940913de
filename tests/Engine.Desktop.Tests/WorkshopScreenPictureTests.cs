using System.Numerics;
using GearHawks.Game;

namespace GearHawks.Engine.Desktop.Tests;

/// <summary>
/// The weapons workshop screen: the tank model, far from the battle camera, is rendered by its own camera into the
/// screen-sized texture of <see cref="WeaponsWorkshopUIScript"/>, which a raw image shows inside the UI panel. A
/// canvas on the tank camera draws a price bar into the same texture.
/// </summary>
public class WorkshopScreenPictureTests
{
    private const int W = 320, H = 480;
    // The raw image: 240 x 300, centred.
    private static readonly RectInt Shown = new(40, 90, 240, 300);

    private static readonly Color Backdrop = new(0.05f, 0.1f, 0.4f);
    private static readonly Color Panel = new(0.3f, 0.3f, 0.32f);

    private static GameObject Part(GameObject parent, string name, PrimitiveType shape, Vector3 at, Vector3 size, Color color)
    {
        var go = Primitive.Create(shape);
        go.Name = name;
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = at;
        go.Transform.LocalScale = size;
        go.GetComponent<MeshRenderer>()!.Material!.Color = color;
        return go;
    }

    private static void WorkshopScreen()
    {
        var main = new GameObject("Main") { Tag = Camera.MainCameraTag };
        main.AddComponent<Camera>().BackgroundColor = new Color(0.2f, 0.2f, 0.2f);
        main.Transform.Position = new Vector3(0f, 0f, -10f);
        var sun = new GameObject("sun").AddComponent<Light>();
        sun.Transform.Rotation = Quat.Euler(40f, 30f, 0f);

        // The screen's tank stands far off to the side, out of the battle camera's view.
        var screen = new GameObject("WorkshopScreen");
        screen.SetActive(false);
        screen.Transform.Position = new Vector3(500f, 0f, 0f);
        var tank = new GameObject("Tank");
        tank.Transform.SetParent(screen.Transform, false);
        Part(tank, "Hull", PrimitiveType.Cube, new Vector3(0f, 0.5f, 0f), new Vector3(2.2f, 1f, 3f), new Color(0.2f, 0.75f, 0.25f));
        Part(tank, "Turret", PrimitiveType.Cube, new Vector3(0f, 1.35f, 0f), new Vector3(1.3f, 0.7f, 1.4f), new Color(0.15f, 0.6f, 0.2f));
        // A yellow beacon on top tells up from down in the picture.
        Part(tank, "Beacon", PrimitiveType.Sphere, new Vector3(0f, 2.3f, 0f), new Vector3(0.7f, 0.7f, 0.7f), new Color(1f, 0.9f, 0.1f));
        var camGo = new GameObject("TankRenderCamera");
        camGo.Transform.SetParent(tank.Transform, false);
        camGo.Transform.LocalPosition = new Vector3(0f, 2.5f, -7f);
        camGo.Transform.LookAt(tank.Transform.Position + new Vector3(0f, 1.2f, 0f));
        var tankCam = camGo.AddComponent<Camera>();
        tankCam.BackgroundColor = Backdrop;
        tankCam.FieldOfView = 40f;
        var ui = screen.AddComponent<WeaponsWorkshopUIScript>();
        screen.SetActive(true);

        // A price bar across the top of the texture, drawn by a canvas on the tank camera.
        var tagGo = new GameObject("PriceCanvas");
        var tagCanvas = tagGo.AddComponent<Canvas>();
        tagCanvas.RenderMode = RenderMode.ScreenSpaceCamera;
        tagCanvas.WorldCamera = tankCam;
        var bar = Ui(tagGo, "Price", new Color(1f, 0.5f, 0.1f));
        bar.AnchorMin = new Vector2(0f, 1f);
        bar.AnchorMax = new Vector2(1f, 1f);
        bar.Pivot = new Vector2(0.5f, 1f);
        bar.SizeDelta = new Vector2(0f, 48f);

        // The workshop's UI: a panel over the whole screen and the tank's picture in the middle of it.
        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<Canvas>();
        var panel = Ui(canvasGo, "Panel", Panel);
        panel.AnchorMin = Vector2.Zero;
        panel.AnchorMax = Vector2.One;
        panel.SizeDelta = Vector2.Zero;
        var rawGo = new GameObject("TankView");
        rawGo.Transform.SetParent(panel.Transform, false);
        var raw = rawGo.AddComponent<RawImage>();
        raw.Texture = ui.RenderTexture;
        var rt = rawGo.GetComponent<RectTransform>()!;
        rt.SizeDelta = new Vector2(Shown.Width, Shown.Height);
        rt.AnchoredPosition = new Vector2(Shown.X + Shown.Width / 2f - W / 2f, Shown.Y + Shown.Height / 2f - H / 2f);
    }

    private static RectTransform Ui(GameObject parent, string name, Color color)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.AddComponent<Image>().Color = color;
        return go.GetComponent<RectTransform>()!;
    }

    [DisplayFact]
    public void The_tank_is_rendered_into_its_texture_and_shown_inside_the_panel_the_right_way_up()
    {
        var frame = DesktopScene.Render(W, H, WorkshopScreen);
        Golden.Save(frame, "workshop_screen");

        // Inside the picture: the tank camera's backdrop around a green tank, the beacon above the hull.
        Assert.True(Golden.Coverage(frame, Shown, 13, 26, 102, 20) > 0.25, "the tank camera's backdrop is not shown");
        var green = Centroid(frame, Shown, c => c.G > 0.35f && c.G > c.R * 1.6f && c.G > c.B * 1.6f, out int greens);
        var yellow = Centroid(frame, Shown, c => c.R > 0.6f && c.G > 0.55f && c.B < 0.3f, out int yellows);
        Assert.True(greens > 2000, $"tank pixels {greens}");
        Assert.True(yellows > 100, $"beacon pixels {yellows}");
        Assert.True(yellow.Y > green.Y + 10, $"the beacon ({yellow}) is not above the hull ({green}): the picture is upside down");
        Assert.InRange(green.X, Shown.X + Shown.Width * 0.35f, Shown.X + Shown.Width * 0.65f);

        // The price bar sits along the top of the picture, not the bottom.
        Assert.True(Golden.Coverage(frame, new RectInt(Shown.X + 10, Shown.Y + Shown.Height - 12, Shown.Width - 20, 8), 255, 128, 26, 30) > 0.9, "no price bar at the top");
        Assert.True(Golden.Coverage(frame, new RectInt(Shown.X + 10, Shown.Y + 4, Shown.Width - 20, 8), 255, 128, 26, 30) < 0.05, "a price bar at the bottom");

        // Around the picture: the panel; the battle camera shows nothing of the tank.
        Assert.True(Golden.Coverage(frame, new RectInt(5, 5, W - 10, Shown.Y - 10), 77, 77, 82, 12) > 0.95, "the panel is not under the picture");
        Assert.True(Golden.Coverage(frame, new RectInt(5, Shown.Y + Shown.Height + 5, W - 10, H - Shown.Y - Shown.Height - 10), 77, 77, 82, 12) > 0.95, "the panel is not over the picture");
    }

    private static Vector2 Centroid(Texture2D frame, RectInt area, Func<Color, bool> match, out int count)
    {
        double sx = 0, sy = 0;
        count = 0;
        for (int y = area.Y; y < area.Y + area.Height; y++)
            for (int x = area.X; x < area.X + area.Width; x++)
            {
                if (!match(frame.GetPixel(x, y))) continue;
                sx += x;
                sy += y;
                count++;
            }
        return count == 0 ? default : new Vector2((float)(sx / count), (float)(sy / count));
    }
}
