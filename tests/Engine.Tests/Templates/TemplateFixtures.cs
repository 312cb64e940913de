/*
 * Supplies the types that template tests build, fill and inspect. The behaviours and components
 * carry fields of many kinds, from numbers and structs to object references and a private
 * serialized field. An in-memory resolver translates between asset paths and objects, and one
 * behaviour fails on construction.
 */
using System.Numerics;

namespace GearHawks.Engine.Tests.TemplateFixtures;

public enum Mood { Calm, Angry }

public struct Stats
{
    public int Hp;
    public float Armor;
}

public sealed class Payload
{
    public string Label = "";
    public int[] Values = [];
}

/// <summary>Stands for content (a texture, a material) that templates name by path.</summary>
public sealed class FakeTexture(string path)
{
    public string Path { get; } = path;
}

public sealed class AssetTable : ITemplateAssetResolver
{
    public Dictionary<string, object> Assets { get; } = new(StringComparer.Ordinal);

    public object? Load(string assetPath, Type type) => Assets.GetValueOrDefault(assetPath);

    /// <summary>
    /// Searches by reference, so an equal but separate object is not found; the result is null when
    /// nothing matches.
    /// </summary>
    public string? PathOf(object asset)
    {
        foreach (var (path, a) in Assets)
            if (ReferenceEquals(a, asset)) return path;
        return null;
    }
}

public sealed class TankPart : Behaviour
{
    public float Speed;
    public long Big;
    public bool Flag;
    public string? Title;
    public Mood Mood;
    public Vector3 Offset;
    public Quaternion Turn = Quaternion.Identity;
    public Color Tint;
    public int[] Levels = [];
    public List<string> Names = [];
    public Stats Stats;
    public Payload? Payload;
    public GameObject? Target;
    public Transform? Muzzle;
    public TankPart? Partner;
    public Marker? Second;
    public FakeTexture? Icon;
    public Action? NotState;
    public Dictionary<string, int> Cache = [];
    [SerializeField] private float _secret;
    public float Secret { get => _secret; set => _secret = value; }

    // What Awake saw: templates fill the fields before any creation callback.
    [NonSerializedState] public float SpeedAtAwake;
    [NonSerializedState] public GameObject? TargetAtAwake;
    [NonSerializedState] public int Awakes;

    /// <summary>
    /// Copies the fields as they stand at this moment, so values filled in later leave the copies
    /// behind and show a wrong order.
    /// </summary>
    public override void Awake()
    {
        Awakes++;
        SpeedAtAwake = Speed;
        TargetAtAwake = Target;
    }
}

public sealed class Marker : Behaviour
{
    public int Value;
}

public sealed class PlainPart : Component
{
    public int Value;
}

/// <summary>
/// Throws while being constructed, so creation fails before there is an instance to fill or call
/// back.
/// </summary>
public sealed class Exploding : Behaviour
{
    public Exploding() => throw new InvalidOperationException("boom");
}
