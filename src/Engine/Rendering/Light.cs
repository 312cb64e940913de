using System.Numerics;

namespace GearHawks.Engine;

public enum LightType { Spot = 0, Directional = 1, Point = 2 }

/// <summary>A light. The renderer uses the first enabled directional light; the light shines along its forward.</summary>
public sealed class Light : Behaviour
{
    public Light() => RenderWorld.Lights.Add(this);

    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;

    /// <summary>
    /// The layers whose renderers cast this light's shadows (all by default). Leaving out what only receives them
    /// (a flat floor, water) spares the shadow pass drawing it.
    /// </summary>
    public int ShadowCasterMask { get; set; } = -1;

    /// <summary>The first enabled directional light, or none.</summary>
    public static Light? MainDirectional
    {
        get
        {
            var list = RenderWorld.Lights;
            for (int i = 0; i < list.Count; i++)
                if (list[i].Type == LightType.Directional && list[i].IsActiveAndEnabled) return list[i];
            return null;
        }
    }

    public Vector3 Direction => Transform.Forward;

    internal override void OnRemoved()
    {
        RenderWorld.Lights.Remove(this);
        base.OnRemoved();
    }
}

/// <summary>Scene-wide lighting settings.</summary>
public static class RenderSettings
{
    public static Color AmbientLight { get; set; } = new(0.35f, 0.35f, 0.4f);

    internal static void Reset() => AmbientLight = new Color(0.35f, 0.35f, 0.4f);
}
