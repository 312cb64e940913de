/*
 * Builds the battle picture from engine objects and then moves it frame by frame. Build creates
 * the camera, light, canvas, units, bars and bullets once, hands them to a driver component and
 * places them for frame 0. After that LateUpdate advances the frame counter and Place sets the
 * positions from BattleScene, so no scene object is created after Build.
 */
using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Render.Bench;

/// <summary>The battle picture as engine objects: renderers with shared materials and a canvas of health bars.</summary>
internal sealed class EngineScene : Behaviour
{
    private readonly List<(Transform Root, int Unit)> _units = [];
    private readonly List<Transform> _bullets = [];
    /// <summary>
    /// Two entries per unit, in the order of _units: the back at i * 2 and the fill at i * 2 + 1,
    /// so entry 7 of _units owns bars 14 and 15. Place relies on this pairing.
    /// </summary>
    private readonly List<RectTransform> _bars = [];
    private Camera _camera = null!;
    private RectTransform _canvasRect = null!;
    private int _frame;

    public static void Build()
    {
        var camGo = new GameObject("Main") { Tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = BattleScene.FieldOfView;
        cam.BackgroundColor = new Color(0.15f, 0.17f, 0.2f);
        // The position is set before LookAt, which turns the camera from where it stands.
        camGo.Transform.Position = BattleScene.CameraPosition;
        camGo.Transform.LookAt(BattleScene.CameraTarget);
        var light = new GameObject("Sun").AddComponent<Light>();
        light.Transform.Rotation = Quat.Euler(50f, 30f, 0f);

        var driver = new GameObject("Scene").AddComponent<EngineScene>();
        driver._camera = cam;
        var canvasGo = new GameObject("HUD");
        var canvas = canvasGo.AddComponent<Canvas>();
        driver._canvasRect = canvas.RectTransform;

        // One material per part index, shared across the units, so 1,200 parts use five materials.
        var materials = new Material[5];
        for (int k = 0; k < 5; k++)
        {
            var (_, _, _, c) = BattleScene.Part(k);
            materials[k] = new Material(Shader.Find("Standard")!) { Color = new Color(c.X, c.Y, c.Z, c.W) };
        }
        // Indexed by the kind number from BattleScene.Part, so this order must match the numbers
        // there and the switches in the bare programs.
        var kinds = new[] { PrimitiveType.Cube, PrimitiveType.Cylinder, PrimitiveType.Sphere, PrimitiveType.Capsule };
        for (int u = 0; u < BattleScene.Units; u++)
        {
            var root = new GameObject("unit" + u).Transform;
            for (int k = 0; k < BattleScene.PartsOf(u); k++)
            {
                var (offset, size, kind, _) = BattleScene.Part(k);
                var part = Primitive.Create(kinds[kind]);
                part.GetComponent<MeshRenderer>()!.SharedMaterial = materials[k];
                // Parts keep fixed offsets below their root, so Place has to move only the root.
                part.Transform.SetParent(root, false);
                part.Transform.LocalPosition = offset;
                // Built-in cylinders and capsules are 2 units tall, like the bare program's shapes of height 1 × 2.
                part.Transform.LocalScale = kind is 1 or 3 ? size with { Y = size.Y * 0.5f } : size;
            }
            driver._units.Add((root, u));
            driver._bars.Add(Bar(canvasGo.Transform, new Color(0.1f, 0.1f, 0.1f, 0.8f), 40f));
            driver._bars.Add(Bar(canvasGo.Transform, new Color(0.9f, 0.2f, 0.2f), 28f));
        }
        var bulletMat = new Material(Shader.Find("Standard")!) { Color = new Color(1f, 0.85f, 0.2f) };
        for (int b = 0; b < BattleScene.Bullets; b++)
        {
            var bullet = Primitive.Create(PrimitiveType.Sphere);
            bullet.GetComponent<MeshRenderer>()!.SharedMaterial = bulletMat;
            bullet.Transform.LocalScale = new Vector3(0.4f);
            driver._bullets.Add(bullet.Transform);
        }
        driver.Place();
    }

    private static RectTransform Bar(Transform canvas, Color color, float width)
    {
        var go = new GameObject("bar");
        go.Transform.SetParent(canvas, false);
        go.AddComponent<Image>().Color = color;
        var rt = go.GetComponent<RectTransform>()!;
        rt.SizeDelta = new Vector2(width, 5f);
        return rt;
    }

    public override void LateUpdate()
    {
        _frame++;
        Place();
    }

    private void Place()
    {
        for (int i = 0; i < _units.Count; i++)
        {
            var (root, u) = _units[i];
            var p = BattleScene.UnitPosition(u, _frame);
            root.Position = p;
            var screen = _camera.WorldToScreenPoint(p + new Vector3(0, 2.8f, 0));
            // When the conversion fails, both bars stay where they were.
            if (RectTransformUtility.ScreenPointToLocalPointInRectangle(_canvasRect, new Vector2(screen.X, screen.Y), null, out var local))
            {
                _bars[i * 2].AnchoredPosition = local;
                // Bars are placed by their centres, so a fill of 28 moves left by (40 - 28) / 2 =
                // 6 to share the back's left edge, 20 left of the centre.
                _bars[i * 2 + 1].AnchoredPosition = local - new Vector2(6f, 0f);
            }
        }
        for (int b = 0; b < _bullets.Count; b++) _bullets[b].Position = BattleScene.BulletPosition(b, _frame);
    }
}
