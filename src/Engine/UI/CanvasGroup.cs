namespace GearHawks.Engine;

/// <summary>A fade and input switch for a whole UI subtree; alphas multiply down the tree.</summary>
public sealed class CanvasGroup : Component
{
    [SerializeField]
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Maths.Clamp01(value);
    }

    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>Stops the multiplication here: groups above do not affect this subtree.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>The product of the alphas of the groups on <paramref name="t"/> and its parents.</summary>
    public static float EffectiveAlpha(Transform t)
    {
        float a = 1f;
        for (var cur = t; cur is not null; cur = cur.Parent)
        {
            var g = cur.GameObject.GetComponent<CanvasGroup>();
            if (g is null) continue;
            a *= g._alpha;
            if (g.IgnoreParentGroups) break;
        }
        return a;
    }

    /// <summary>False when a group on the way up is not interactable or does not block raycasts.</summary>
    public static bool AllowsInput(Transform t)
    {
        for (var cur = t; cur is not null; cur = cur.Parent)
        {
            var g = cur.GameObject.GetComponent<CanvasGroup>();
            if (g is null) continue;
            if (!g.BlocksRaycasts || !g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }
}
