using System.Collections.Concurrent;
using System.Numerics;

namespace GearHawks.Engine;

/// <summary>
/// A shader known by name. The desktop backend draws every lit shader with its one lit program; a shader made by
/// content may carry its own GLSL 330 fragment source for full-screen passes (<see cref="FragmentSource"/>).
/// Global properties set here are seen by every material that does not set the same name itself.
/// </summary>
public sealed class Shader
{
    private static readonly ConcurrentDictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly List<string> IdNames = [];
    private static readonly Dictionary<string, Shader> ByName = new(StringComparer.Ordinal);
    internal static readonly MaterialPropertyTable Globals = new();
    private static readonly object Gate = new();

    private Shader(string name, int renderQueue, bool lit, string? fragmentSource, int passCount)
    {
        Name = name;
        RenderQueue = renderQueue;
        Lit = lit;
        FragmentSource = fragmentSource;
        PassCount = passCount;
    }

    public string Name { get; }
    /// <summary>The queue of materials that do not set their own.</summary>
    public int RenderQueue { get; }
    /// <summary>Drawn with the lit program (light, rim, tint, dissolve) rather than unlit.</summary>
    public bool Lit { get; }
    /// <summary>GLSL 330 fragment source for full-screen passes, or none for the built-in programs.</summary>
    public string? FragmentSource { get; }
    public int PassCount { get; }
    public bool IsSupported => true;

    static Shader() => RegisterBuiltIns();

    /// <summary>The shader registered under <paramref name="name"/>, or none.</summary>
    public static Shader? Find(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (Gate) return ByName.TryGetValue(name, out var s) ? s : null;
    }

    /// <summary>Registers (or replaces) a shader; content does this for its own shaders.</summary>
    public static Shader Register(string name, int renderQueue = RenderQueues.Geometry, bool lit = true, string? fragmentSource = null, int passCount = 1)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var s = new Shader(name, renderQueue, lit, fragmentSource, Math.Max(1, passCount));
        lock (Gate) ByName[name] = s;
        return s;
    }

    private static void RegisterBuiltIns()
    {
        foreach (var n in (string[])["Standard", "Ironfold/Tanks_Player_S", "Ironfold/Tanks_Player_P", "Legacy Shaders/Diffuse"])
            Register(n);
        Register("Unlit/Color", lit: false);
        Register("Unlit/Texture", lit: false);
        Register("Unlit/Transparent", RenderQueues.Transparent, lit: false);
        Register("VFX/FX_Glow", RenderQueues.Transparent, lit: false);
        Register("Particles/Standard Unlit", RenderQueues.Transparent, lit: false);
        Register("UI/Default", RenderQueues.Transparent, lit: false);
        Register("Hidden/BlitCopy", RenderQueues.Overlay, lit: false);
    }

    /// <summary>A stable id for a property name, for fast look-ups.</summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (Ids.TryGetValue(name, out int id)) return id;
        lock (Gate)
        {
            if (Ids.TryGetValue(name, out id)) return id;
            id = IdNames.Count;
            IdNames.Add(name);
            Ids[name] = id;
            return id;
        }
    }

    public static string PropertyName(int id)
    {
        lock (Gate) return (uint)id < (uint)IdNames.Count ? IdNames[id] : string.Empty;
    }

    /// <summary>The global values, for backends that hand them to their programs.</summary>
    public static MaterialPropertyTable GlobalProperties => Globals;

    public static void SetGlobalFloat(string name, float value) => Globals.SetFloat(PropertyToID(name), value);
    public static void SetGlobalFloat(int id, float value) => Globals.SetFloat(id, value);
    public static void SetGlobalColor(string name, Color value) => Globals.SetVector(PropertyToID(name), value.ToVector4(), MaterialValueKind.Color);
    public static void SetGlobalVector(string name, Vector4 value) => Globals.SetVector(PropertyToID(name), value, MaterialValueKind.Vector);
    public static void SetGlobalMatrix(string name, Matrix4x4 value) => Globals.SetMatrix(PropertyToID(name), value);
    public static void SetGlobalTexture(string name, Texture? value) => Globals.SetTexture(PropertyToID(name), value);
    public static float GetGlobalFloat(string name) => Globals.TryGet(PropertyToID(name), out var v) ? v.Vector.X : 0f;
    public static Color GetGlobalColor(string name) => Globals.TryGet(PropertyToID(name), out var v) ? ToColor(v.Vector) : default;
    public static Vector4 GetGlobalVector(string name) => Globals.TryGet(PropertyToID(name), out var v) ? v.Vector : default;
    public static Texture? GetGlobalTexture(string name) => Globals.TryGet(PropertyToID(name), out var v) ? v.Texture : null;

    internal static Color ToColor(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    public override string ToString() => Name;
}

/// <summary>The standard render queues: lower queues draw first.</summary>
public static class RenderQueues
{
    public const int Background = 1000;
    public const int Geometry = 2000;
    public const int AlphaTest = 2450;
    public const int Transparent = 3000;
    public const int Overlay = 4000;
}
