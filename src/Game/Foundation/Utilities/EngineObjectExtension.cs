using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>Script-facing test for "none or destroyed".</summary>
public static class EngineObjectExtension
{
    /// <summary>True when the object is none or has been destroyed.</summary>
    public static bool IsNull(this EngineObject? o) => EngineObject.IsNull(o);
}
