namespace GearHawks.PatchWeaver;

/// <summary>What one run of the weaver did.</summary>
public sealed class WeaveReport
{
    public bool AlreadyWoven { get; set; }
    public int Classes { get; set; }
    public int Slots { get; set; }
    public int Proxies { get; set; }
    public List<string> Warnings { get; } = [];
}
