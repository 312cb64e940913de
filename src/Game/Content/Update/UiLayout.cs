using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// The layout of one UI node of the launch screen and the notice dialog, as template fields: its rectangle against
/// the parent (anchors and pixel offsets) and, for a label, its font size and fixed caption. Applied when the node is created.
/// </summary>
public sealed class UiLayout : Behaviour
{
#pragma warning disable CA1051 // template fields
    public Vector2 AnchorMin = Vector2.Zero;
    public Vector2 AnchorMax = Vector2.One;
    public Vector2 OffsetMin = Vector2.Zero;
    public Vector2 OffsetMax = Vector2.Zero;
    /// <summary>Font size of the node's label; 0 leaves it.</summary>
    public int FontSize;
    /// <summary>Fixed text of the node's label; empty leaves it.</summary>
    public string Caption = string.Empty;
#pragma warning restore CA1051

    public override void Awake() => Apply();

    public void Apply()
    {
        var rect = GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
        rect.AnchorMin = AnchorMin;
        rect.AnchorMax = AnchorMax;
        rect.OffsetMin = OffsetMin;
        rect.OffsetMax = OffsetMax;
        if (GetComponent<Text>() is not { } label) return;
        if (FontSize > 0) label.FontSize = FontSize;
        if (Caption.Length > 0) label.Value = Caption;
    }
}
