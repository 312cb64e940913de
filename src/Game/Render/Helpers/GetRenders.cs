using System.Text;
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// A listing aid: at start it logs, as one information entry, "object renderer type" for every renderer on its
/// object and below (inactive ones included), and moves each renderer's own material to render queue 8000.
/// </summary>
public sealed class GetRenders : Behaviour
{
    public const int ListedRenderQueue = 8000;

    public override void Start()
    {
        var renderers = GetComponentsInChildren<Renderer>(true);
        var text = new StringBuilder();
        foreach (var r in renderers)
        {
            text.AppendFormat("{0} {1} {2}", r.GameObject.Name, r.Name, r.GetType().Name).Append('\n');
            var mat = r.Material;
            if (mat is not null) mat.RenderQueue = ListedRenderQueue;
        }
        EngineLog.Log(text.ToString());
    }
}
