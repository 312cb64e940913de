using System.Collections;
using GearHawks.Engine.Scripting;

// Patchable classes of the test assembly: the build weaves this assembly too, so the woven prologue is exercised
// on small classes whose side effects are easy to see.
namespace GearHawks.Game.Tests.Foundation.Scripting.Fixtures;

public struct HitRecord
{
    public int PawnID;
    public float Damage;
}

[Patchable]
public class PatchTarget
{
    public static int StaticCalls;
    public readonly List<string> Log = [];
    public int Initialised = 7;
    public int Value;

    public PatchTarget() => Log.Add("ctor");

    public PatchTarget(int value)
    {
        Value = value;
        Log.Add("ctor(int)");
    }

    public string Name { get; set; } = "plain";

    public void Touch() => Log.Add("Touch");

    public int Add(int a, int b)
    {
        Log.Add("Add(int)");
        return a + b;
    }

    public float Add(float a, float b)
    {
        Log.Add("Add(float)");
        return a + b;
    }

    public static bool TryScale(string text, out int value, ref int count)
    {
        StaticCalls++;
        count++;
        value = text.Length;
        return true;
    }

    public HitRecord Echo(HitRecord hit)
    {
        Log.Add("Echo");
        return hit;
    }

    public void Fail() => throw new InvalidOperationException("fixture failure");

    public IEnumerator CountTo(int n)
    {
        for (int i = 1; i <= n; i++) yield return i;
    }
}

public class LoaderBase
{
    public readonly List<string> Log = [];

    public virtual void Dispose() => Log.Add("base Dispose");
}

/// <summary>Named like a class that gets a base-call proxy for Dispose.</summary>
[Patchable]
public class ResourceWebRequester : LoaderBase
{
    public override void Dispose() => Log.Add("own Dispose");
}
