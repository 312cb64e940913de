using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game.Tests.UI;

/// <summary>
/// A 450 × 800 screen with the battle camera at (0, 10, −10) looking at the origin and an overlay UI layer whose
/// local origin is the screen's bottom-left corner, so a unit at the origin stands at (225, 400).
/// </summary>
internal sealed class UiScene : IDisposable
{
    public const int Width = 450;
    public const int Height = 800;
    public static readonly Vector2 Centre = new(Width / 2f, Height / 2f);

    public UiScene()
    {
        EngineRuntime.Reset(new ManualClock());
        Screen.SetSize(Width, Height);
        var camGo = new GameObject("MainCamera") { Tag = Camera.MainCameraTag };
        Camera = camGo.AddComponent<Camera>();
        camGo.Transform.Position = new Vector3(0f, 10f, -10f);
        camGo.Transform.LookAt(Vector3.Zero);
        var canvasGo = new GameObject("Canvas");
        Canvas = canvasGo.AddComponent<Canvas>();
        Canvas.Refresh();
        Layer = NewRect("Layer", Canvas.RectTransform);
        Layer.AnchorMin = Vector2.Zero;
        Layer.AnchorMax = Vector2.One;
        Layer.SizeDelta = Vector2.Zero;
        Layer.Pivot = Vector2.Zero;
        Layer.AnchoredPosition = Vector2.Zero;
        Canvas.Refresh();
        UITool.Init();
        Logs = [];
        EngineLog.MessageReceived += OnLog;
    }

    public Camera Camera { get; }
    public Canvas Canvas { get; }
    /// <summary>The UI layer the widgets live in; local (0, 0) is the screen's bottom-left corner.</summary>
    public RectTransform Layer { get; }
    public List<string> Logs { get; }

    private void OnLog(string condition, string stackTrace, LogType type) => Logs.Add(condition);

    public static RectTransform NewRect(string name, RectTransform? parent)
    {
        var go = new GameObject(name);
        var rect = go.AddComponent<RectTransform>();
        if (parent is not null) go.Transform.SetParent(parent.Transform, false);
        return rect;
    }

    /// <summary>A unit at <paramref name="position"/>.</summary>
    public static GameObject Unit(Vector3 position)
    {
        var go = new GameObject("Unit");
        go.Transform.Position = position;
        return go;
    }

    public static void Frames(int count, float dt = 0.02f)
    {
        for (int i = 0; i < count; i++) EngineRuntime.Step(dt);
    }

    public void Dispose()
    {
        EngineLog.MessageReceived -= OnLog;
        Input.PointerOverUIHook = null;
    }
}
