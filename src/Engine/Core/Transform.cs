/*
 * Stores a local pose, derives the world matrix, rotation and scale from it on demand, and keeps
 * the parent and child links. World setters convert their value into the parent's space and end in
 * the local setters, which call MarkDirty; world getters call Refresh, which brings the parents up
 * to date first. Code that writes a local field directly must call MarkDirty afterwards, or
 * readers get stale world values. SetParentCore moves an object between its scene's root list and
 * a parent's child list, and settles its scene and active state.
 */
using System.Numerics;

namespace GearHawks.Engine;

/// <summary>
/// Position, rotation and scale of a game object, relative to its parent.
/// World values are cached and recomputed only after a change above or at this node.
/// y is up; a positive rotation about up turns +z toward +x; forward is +z.
/// </summary>
public sealed class Transform : Component
{
    private readonly List<Transform> _children = new(2);
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    /// <summary>
    /// Starts true so that the first read computes the world fields, which are still all zero.
    /// </summary>
    private bool _dirty = true;
    private Matrix4x4 _localToWorld;
    private Quaternion _worldRotation;
    private Vector3 _lossyScale;

    /// <summary>How many physics colliders on this object follow the transform; they are told when it moves.</summary>
    internal int PhysicsRefs;

    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        // Normalising stops rounding errors from growing over repeated turns. The value must not
        // be the zero quaternion, which would turn into NaN.
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        // The angles are worked out from the quaternion, so they can differ from the ones last set
        // while describing the same rotation.
        get => Quat.ToEuler(_localRotation);
        set => LocalRotation = Quat.Euler(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return _localToWorld.Translation; }
        // With an unrotated, unscaled parent at (10, 0, 0), setting (12, 0, 0) stores the local
        // position (2, 0, 0).
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        // Takes the parent's rotation off on the left, the reverse of the product in Refresh.
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Quat.ToEuler(Rotation);
        set => Rotation = Quat.Euler(value);
    }

    /// <summary>The product of the scales down the tree; exact only without rotated non-uniform parents.</summary>
    public Vector3 LossyScale
    {
        get { Refresh(); return _lossyScale; }
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get { Refresh(); return _localToWorld; }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            // Inverted anew on each read, so code that converts many points should read the matrix
            // once and keep it.
            PortableMath.Invert(LocalToWorldMatrix, out var inv);
            return inv;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Quat.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        // Built from the world axis and not from the present one, so the earlier rotation is
        // dropped entirely. Up works the same way.
        set => Rotation = Quat.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = Quat.FromToRotation(Vector3.UnitY, value);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    /// <summary>
    /// Applies scale, rotation and position: at (5, 0, 0) with scale 2 and no rotation, the point
    /// (1, 0, 0) becomes (7, 0, 0).
    /// </summary>
    public Vector3 TransformPoint(Vector3 p) => PortableMath.TransformPoint(p, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 p) => PortableMath.TransformPoint(p, WorldToLocalMatrix);

    /// <summary>Rotates a direction into world space; scale does not apply.</summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);

    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));

    /// <summary>Transforms a vector with rotation and scale, without position.</summary>
    public Vector3 TransformVector(Vector3 v) => PortableMath.TransformNormal(v, LocalToWorldMatrix);

    public Vector3 InverseTransformVector(Vector3 v) => PortableMath.TransformNormal(v, WorldToLocalMatrix);

    /// <summary>
    /// In Self space the step is rotated but not scaled, so (0, 0, 1) moves one world unit along
    /// Forward whatever the object's size.
    /// </summary>
    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
        => Position += relativeTo == Space.Self ? TransformDirection(translation) : translation;

    public void Rotate(Vector3 eulerAngles, Space relativeTo = Space.Self)
    {
        var q = Quat.Euler(eulerAngles);
        // The right-hand factor of a quaternion product acts first, so q on the right turns about
        // the object's own axes and q on the left about the world's.
        if (relativeTo == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        var q = Quat.AngleAxis(angle, axis);
        if (relativeTo == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    /// <summary>Turns so that forward points at <paramref name="worldPosition"/>; nothing when it is this position.</summary>
    public void LookAt(Vector3 worldPosition, Vector3? worldUp = null)
    {
        var dir = worldPosition - Position;
        // The limit is on the squared length, so targets nearer than 0.00001 units leave the
        // rotation as it was.
        if (dir.LengthSquared() < 1e-10f) return;
        Rotation = Quat.LookRotation(dir, worldUp ?? Vector3.UnitY);
    }

    public void LookAt(Transform target, Vector3? worldUp = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        LookAt(target.Position, worldUp);
    }

    /// <summary>Re-parents, keeping the world pose by default. A null parent makes this a root of its scene.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true) => SetParentCore(parent, worldPositionStays, propagate: true);

    /// <summary>Re-parents; without <paramref name="propagate"/> the active state is left for the caller to settle.</summary>
    internal void SetParentCore(Transform? parent, bool worldPositionStays, bool propagate)
    {
        if (parent == _parent) return;
        if (parent is not null)
        {
            // A loop in the tree would make the upward walks in Root and IsChildOf run forever.
            if (parent == this || parent.IsChildOf(this))
                throw new InvalidOperationException($"cannot parent {Name} under its own descendant {parent.Name}");
            if (parent.IsDestroyed) return;
        }

        // The world pose must be read before the links change; afterwards a dirty node would be
        // computed against the new parent.
        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        if (worldPositionStays)
        {
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }

        var go = GameObject;
        // A root is listed by its scene and a child by its parent, so the object leaves the one
        // before it joins the other. The scene is still the old one here, as RemoveRoot needs.
        if (_parent is not null) _parent._children.Remove(this);
        else go.Scene.RemoveRoot(go);

        _parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
            go.Scene = parent.GameObject.Scene;
            SetSceneDown(this, go.Scene);
        }
        else
        {
            go.Scene.AddRoot(go);
        }

        if (worldPositionStays)
        {
            var parentScale = parent?.LossyScale ?? Vector3.One;
            // A world scale of 6 under a parent scale of 2 gives a local scale of 3.
            _localScale = new Vector3(Div(worldScale.X, parentScale.X), Div(worldScale.Y, parentScale.Y), Div(worldScale.Z, parentScale.Z));
            _localRotation = parent is null ? worldRot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
            MarkDirty();
            _localPosition = parent is null ? worldPos : parent.InverseTransformPoint(worldPos);
        }
        // Needed even when the local values are untouched, because the new parent changes the
        // world values. It also keeps a clean node from hanging below a dirty parent, which would
        // break the early stop in MarkDirty.
        MarkDirty();
        if (!propagate) return;

        // Moving under an inactive parent disables the subtree, and moving out from one wakes it
        // if its own flag is set.
        bool active = go.ActiveSelf && (parent is null || parent.GameObject.ActiveInHierarchyCached);
        Hierarchy.Propagate(go, active);
    }

    /// <summary>
    /// A parent scale of practically zero cannot be divided out, so the world value is kept as the
    /// local one instead of becoming infinite or NaN.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    private static void SetSceneDown(Transform t, Scene scene)
    {
        foreach (var c in t._children)
        {
            c.GameObject.Scene = scene;
            SetSceneDown(c, scene);
        }
    }

    public bool IsChildOf(Transform parent)
    {
        // The walk starts at this node, so a transform counts as a child of itself.
        for (var t = this; t is not null; t = t._parent)
            if (t == parent) return true;
        return false;
    }

    public int GetSiblingIndex() => _parent is null ? GameObject.Scene.IndexOfRoot(GameObject) : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) return;
        _parent._children.Remove(this);
        // The limit is taken after the removal, so the index is the final position: with three
        // siblings two remain, and int.MaxValue clamps to 2, the end. Roots are left where they
        // are.
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>A direct child by name, or a "/"-separated path of names below this transform.</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var t = this;
        int start = 0;
        // Each pass takes one name and steps down to the first live child that bears it, inactive
        // ones included. It does not go back to try a second child of the same name. Empty parts
        // are skipped, so "Arm//Hand/" equals "Arm/Hand", and "" or "/" gives this transform.
        while (start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            var part = path.AsSpan(start, end - start);
            if (part.Length > 0)
            {
                Transform? next = null;
                foreach (var c in t._children)
                    if (!c.IsDestroyed && part.SequenceEqual(c.Name)) { next = c; break; }
                if (next is null) return null;
                t = next;
            }
            if (slash < 0) break;
            start = slash + 1;
        }
        return t == this && path.Length > 0 && path.Trim('/').Length > 0 ? null : t;
    }

    public void DetachChildren()
    {
        // Runs backwards because each SetParent call removes an entry from this list. The children
        // join the scene's roots last one first and keep their world pose.
        for (int i = _children.Count - 1; i >= 0; i--) _children[i].SetParent(null);
    }

    /// <summary>
    /// Only drops the list entry; the child's own parent reference stays. Hierarchy.Remove uses it
    /// for the final unlink.
    /// </summary>
    internal void RemoveChildInternal(Transform child) => _children.Remove(child);

    // A dirty node always has dirty descendants (a child refresh cleans its parents first), so the walk can stop early.
    private void MarkDirty()
    {
        if (_dirty) return;
        _dirty = true;
        // Physics is told only when a clean node turns dirty. Further moves stay silent until
        // something reads a world value and Refresh clears the flag.
        if (PhysicsRefs > 0) PhysicsWorld.OnTransformChanged(this);
        foreach (var c in _children) c.MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        // Written out rather than the operator, whose vectorised form rounds differently from machine to machine.
        var local = PortableMath.ScaleRotationTranslation(_localScale, _localRotation, _localPosition);
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            // Points are row vectors, so the local matrix comes first and the parent's second.
            // Reading the parent's property refreshes the parent before this node is marked clean.
            _localToWorld = PortableMath.Multiply(local, _parent.LocalToWorldMatrix);
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
            _lossyScale = _parent.LossyScale * _localScale;
        }
        _dirty = false;
    }
}
