namespace GearHawks.Engine.Scripting;

/// <summary>
/// Marks a class whose methods scripts may replace after release. The build weaves a static patch slot and a
/// slot check into every method and constructor of the class; the source carries only this marker.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct, Inherited = false)]
public sealed class PatchableAttribute : Attribute;
