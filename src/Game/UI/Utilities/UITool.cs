using System.Numerics;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>
/// The UI camera and the conversions between world positions, screen points and UI rectangles that the battle
/// widgets use to stand over units; the sprite-digit number text; the full UI height.
/// </summary>
[Patchable]
public static class UITool
{
    /// <summary>The tag of the scene object whose camera draws the UI.</summary>
    public const string GuiCameraTag = "GuiCamera";

    private const int CachedNumbers = 10000;
    private static Camera? _camera;
    private static readonly Dictionary<string, string?[]> CachedTexts = new(StringComparer.Ordinal);

#pragma warning disable IDE1006 // script-facing name
    /// <summary>The UI camera; none until <see cref="Init"/> found one (an overlay UI needs none).</summary>
    public static Camera? camera => _camera;
#pragma warning restore IDE1006

    /// <summary>Finds the scene object tagged "GuiCamera" and keeps its camera as the UI camera.</summary>
    public static void Init()
    {
        var go = GameObject.FindWithTag(GuiCameraTag);
        _camera = go?.GetComponent<Camera>();
    }

    /// <summary>
    /// Projects <paramref name="worldPosition"/> with the battle camera and turns the screen point into a local point
    /// of <paramref name="rect"/> as the UI camera sees it. False when the point lies behind the battle camera (its
    /// mirrored screen point would put widgets on the wrong side), when a camera or the rectangle is gone, or when
    /// the screen point does not meet the rectangle's plane.
    /// </summary>
    public static bool CheckWorldPositionToLocalRect(RectTransform? rect, Vector3 worldPosition, out Vector2 localPoint)
    {
        localPoint = Vector2.Zero;
        if (EngineObject.IsNull(rect)) return false;
        var main = Camera.Main;
        if (main is null || !main.IsAlive) return false;
        var screen = main.WorldToScreenPoint(worldPosition);
        if (!(screen.Z > 0f) || !float.IsFinite(screen.X) || !float.IsFinite(screen.Y)) return false;
        if (!UiCamera(out var ui)) return false;
        return RectTransformUtility.ScreenPointToLocalPointInRectangle(rect!, new Vector2(screen.X, screen.Y), ui, out localPoint);
    }

    /// <summary>The local point of <see cref="CheckWorldPositionToLocalRect"/>, whether or not the conversion succeeded.</summary>
    public static Vector2 WorldPositionToLocalRect(RectTransform? rect, Vector3 worldPosition)
    {
        CheckWorldPositionToLocalRect(rect, worldPosition, out var local);
        return local;
    }

    /// <summary>Where a UI element sits in the battle camera's viewport (0 to 1 across the screen, z 0).</summary>
    public static Vector3 UIPositionToWorldViewportPoint(RectTransform? rect)
    {
        if (EngineObject.IsNull(rect) || !UiCamera(out var ui)) return Vector3.Zero;
        var screen = RectTransformUtility.WorldToScreenPoint(ui, rect!.Transform.Position);
        var main = Camera.Main;
        if (main is null || !main.IsAlive) return Vector3.Zero;
        var vp = main.ScreenToViewportPoint(new Vector3(screen, 0f));
        return vp with { Z = 0f };
    }

    /// <summary>The position of UI element <paramref name="from"/> as a local point of rectangle <paramref name="to"/>.</summary>
    public static Vector2 UIPositionTrans(RectTransform? from, RectTransform? to)
    {
        if (EngineObject.IsNull(from) || EngineObject.IsNull(to) || !UiCamera(out var ui)) return Vector2.Zero;
        var screen = RectTransformUtility.WorldToScreenPoint(ui, from!.Transform.Position);
        RectTransformUtility.ScreenPointToLocalPointInRectangle(to!, screen, ui, out var local);
        return local;
    }

    /// <summary>
    /// The digits of <paramref name="num"/> (with "-" first for a negative number) as rich text sprite tags named
    /// <paramref name="prefix"/> and the character, for example &lt;sprite name="w4"&gt;&lt;sprite name="w2"&gt; for 42.
    /// The texts of 0 to 9,999 are kept per prefix, so a health bar counting never builds one twice.
    /// </summary>
    public static string CastNumToUIText(int num, string? prefix)
    {
        prefix ??= string.Empty;
        if ((uint)num >= CachedNumbers) return Build(num, prefix);
        if (!CachedTexts.TryGetValue(prefix, out var texts)) CachedTexts[prefix] = texts = new string?[CachedNumbers];
        return texts[num] ??= Build(num, prefix);
    }

    private static string Build(int num, string prefix)
    {
        var digits = num.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var sb = new System.Text.StringBuilder(digits.Length * (prefix.Length + 16));
        foreach (char ch in digits) sb.Append("<sprite name=\"").Append(prefix).Append(ch).Append("\">");
        return sb.ToString();
    }

    /// <summary>The height of the whole UI in design units for this screen.</summary>
    public static float UIFullHeight() => Adapt.DevHeight * Adapt.ScreenRate / Adapt.DevRate;

    // A UI camera that was found and then destroyed converts nothing; none at all means an overlay UI.
    private static bool UiCamera(out Camera? ui)
    {
        ui = _camera;
        if (ui is null) return true;
        if (!ui.IsAlive) { ui = null; return false; }
        return true;
    }
}
