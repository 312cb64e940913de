using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>Sets the global shader clock "_UnscaledTime" every frame: seconds since the game started, whatever the time scale.</summary>
public sealed class ShaderGlobal : Behaviour
{
    public static readonly int UnscaledTimeId = Shader.PropertyToID("_UnscaledTime");

    public override void Update() => Shader.SetGlobalFloat(UnscaledTimeId, Time.UnscaledTime);
}
