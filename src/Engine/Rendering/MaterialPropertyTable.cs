/*
 * Stores material values by integer id in a dictionary of structs. Setters take a reference to the
 * entry, creating it if missing, change it in place and then raise Version. One entry has room for
 * a vector, a matrix, a texture and a scale and offset at once, and Kind records which was set
 * last.
 */
using System.Numerics;

namespace GearHawks.Engine;

public enum MaterialValueKind : byte
{
    Float,
    Color,
    Vector,
    Matrix,
    Texture,
}

/// <summary>One stored material value. Floats are kept in <see cref="Vector"/>.X.</summary>
public struct MaterialValue
{
    /// <summary>
    /// Setting another kind changes this but leaves the other fields' old contents in place.
    /// </summary>
    public MaterialValueKind Kind;
    public Vector4 Vector;
    public Matrix4x4 Matrix;
    public Texture? Texture;
    /// <summary>Texture scale (xy) and offset (zw) of a texture property.</summary>
    public Vector4 ScaleOffset;
}

/// <summary>Named values keyed by property id; look-ups and updates of existing entries do not allocate.</summary>
public sealed class MaterialPropertyTable
{
    private readonly Dictionary<int, MaterialValue> _values = [];

    /// <summary>Bumped on every change, so the backend can cache derived state.</summary>
    public int Version { get; private set; }

    public int Count => _values.Count;

    public bool TryGet(int id, out MaterialValue value) => _values.TryGetValue(id, out value);

    public bool Contains(int id) => _values.ContainsKey(id);

    /// <summary>
    /// Clears Y, Z and W of the entry as well.
    /// </summary>
    public void SetFloat(int id, float v) => SetVector(id, new Vector4(v, 0, 0, 0), MaterialValueKind.Float);

    public void SetVector(int id, Vector4 v, MaterialValueKind kind)
    {
        // The reference is valid only while no entry is added or removed, so it must not be kept
        // across such calls.
        ref var slot = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_values, id, out bool existed);
        // A new entry is all zeros, and a scale of 0 would collapse the texture to a single point.
        if (!existed) slot.ScaleOffset = new Vector4(1, 1, 0, 0);
        slot.Kind = kind;
        slot.Vector = v;
        Version++;
    }

    public void SetMatrix(int id, Matrix4x4 m)
    {
        ref var slot = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_values, id, out bool existed);
        if (!existed) slot.ScaleOffset = new Vector4(1, 1, 0, 0);
        slot.Kind = MaterialValueKind.Matrix;
        slot.Matrix = m;
        Version++;
    }

    /// <summary>
    /// Null is stored as an entry, not treated as removal, so Contains still returns true.
    /// </summary>
    public void SetTexture(int id, Texture? t)
    {
        ref var slot = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_values, id, out bool existed);
        if (!existed) slot.ScaleOffset = new Vector4(1, 1, 0, 0);
        slot.Kind = MaterialValueKind.Texture;
        slot.Texture = t;
        Version++;
    }

    public void SetScaleOffset(int id, Vector2? scale, Vector2? offset)
    {
        ref var slot = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_values, id, out bool existed);
        // Allows the offset to be set before the texture: offset (0.5, 0) on a new id gives (1, 1,
        // 0.5, 0) with a null texture. An existing entry keeps its kind.
        if (!existed) { slot.Kind = MaterialValueKind.Texture; slot.ScaleOffset = new Vector4(1, 1, 0, 0); }
        if (scale is { } s) { slot.ScaleOffset.X = s.X; slot.ScaleOffset.Y = s.Y; }
        if (offset is { } o) { slot.ScaleOffset.Z = o.X; slot.ScaleOffset.W = o.Y; }
        Version++;
    }

    public void CopyFrom(MaterialPropertyTable other)
    {
        _values.Clear();
        foreach (var kv in other._values) _values[kv.Key] = kv.Value;
        // Counts on from this table's own version instead of taking the other's, so a cached
        // number cannot match by accident.
        Version++;
    }

    public void Clear()
    {
        _values.Clear();
        Version++;
    }

    /// <summary>
    /// Returns the struct enumerator, so foreach does not allocate; adding an entry during the loop
    /// makes its next step throw.
    /// </summary>
    public Dictionary<int, MaterialValue>.Enumerator GetEnumerator() => _values.GetEnumerator();
}
