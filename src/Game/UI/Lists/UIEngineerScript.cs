using System.Collections;
using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// Fits the engineer (upgrade) screen to the height it got, once, one frame after it starts (when the layout has
/// sizes): the engineer area takes 68.9 % of the view, the equipment list 24.6 %, and the attribute block grows
/// with the engineer area.
/// </summary>
public sealed class UIEngineerScript : Behaviour
{
    public RectTransform? ViewRoot;
    public RectTransform? EngineerRoot;
    public RectTransform? EquipContent;
    public RectTransform? ToggleGroup;
    public RectTransform? AttrRoot;
    public RectTransform? AreaGroup;

    public override void Start() => StartRoutine(FitNextFrame());

    private IEnumerator FitNextFrame()
    {
        yield return null;
        Fit();
    }

    /// <summary>Fits the screen's parts to the view's height now.</summary>
    public void Fit()
    {
        if (EngineObject.IsNull(ViewRoot) || EngineObject.IsNull(EngineerRoot)) return;
        float h = ViewRoot!.Rect.Height;
        float e = EngineerRoot!.Rect.Height;
        EngineerRoot.SizeDelta = new Vector2(750f, h * 0.689f);
        if (!EngineObject.IsNull(EquipContent)) EquipContent!.SizeDelta = new Vector2(750f, h * 0.246f);
        if (!EngineObject.IsNull(ToggleGroup)) ToggleGroup!.AnchoredPosition = new Vector2(0f, h * 0.246f - 13f);
        // An engineer area without height gives no scale to grow the attributes by.
        if (e <= 0f) return;
        float k = h * 0.689f / e;
        if (!EngineObject.IsNull(AttrRoot)) AttrRoot!.SizeDelta = new Vector2(750f, k * AttrRoot.Rect.Height);
        if (!EngineObject.IsNull(AreaGroup)) AreaGroup!.AnchoredPosition = new Vector2(0f, k * AreaGroup.AnchoredPosition.Y);
    }
}
