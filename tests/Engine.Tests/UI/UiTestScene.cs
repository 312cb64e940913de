/*
 * Builds the small scenes the UI tests share. Overlay resets the engine, so it has to come before
 * any object a test wants to keep. Child then adds a placed RectTransform under the canvas or
 * another child.
 */
using System.Numerics;

namespace GearHawks.Engine.Tests.UI;

internal static class UiTestScene
{
    /// <summary>An overlay canvas on a screen of the given size, laid out once.</summary>
    public static Canvas Overlay(int width, int height)
    {
        EngineRuntime.Reset(new ManualClock());
        Screen.SetSize(width, height);
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        canvas.Refresh();
        return canvas;
    }

    public static RectTransform Child(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 size, Vector2 pos, Vector2? pivot = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        // Leaving the pivot out means the centre.
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = pos;
        return rt;
    }
}
