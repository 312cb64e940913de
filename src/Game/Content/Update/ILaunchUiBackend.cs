using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// What the launch screen and the notice dialog need of the UI widgets under a node: a label's text, a bar's
/// value, a button's click. The UI layer supplies the implementation; without one the calls do nothing, so the
/// flow runs headless.
/// </summary>
public interface ILaunchUiBackend
{
    void SetText(Transform node, string text);
    void SetSliderValue(Transform node, float value);
    float GetSliderValue(Transform node);
    void SetCanvasMatch(GameObject layer, float matchWidthOrHeight);
    void FillParent(GameObject node);
    /// <summary>Calls <paramref name="onClick"/> whenever the button under <paramref name="node"/> is pressed.</summary>
    void BindClick(Transform node, Action onClick);
}

/// <summary>The backend in use; null-safe helpers over it.</summary>
public static class LaunchUi
{
    public static ILaunchUiBackend? Backend { get; set; }

    public static void SetText(Transform? node, string text)
    {
        if (!EngineObject.IsNull(node)) Backend?.SetText(node!, text);
    }

    public static void SetSliderValue(Transform? node, float value)
    {
        if (!EngineObject.IsNull(node)) Backend?.SetSliderValue(node!, value);
    }

    public static float GetSliderValue(Transform? node, float fallback)
        => EngineObject.IsNull(node) || Backend is null ? fallback : Backend.GetSliderValue(node!);

    public static void BindClick(Transform? node, Action onClick)
    {
        if (!EngineObject.IsNull(node)) Backend?.BindClick(node!, onClick);
    }
}
