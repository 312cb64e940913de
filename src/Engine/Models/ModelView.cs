namespace GearHawks.Engine;

/// <summary>
/// Shows a model (by content path, e.g. "Models/Tank.glb") on its object: when it wakes it builds the model's
/// objects as a child named after the model, with the model's animator when it has clips. Content puts one on a
/// prefab's object in place of primitive shapes; colliders and scripts stay on the prefab.
/// </summary>
public sealed class ModelView : Behaviour
{
    /// <summary>The content path of the model.</summary>
    public string Model = string.Empty;

    // Copies of a built view carry the built children with them; they must not build a second set.
    [SerializeField] private bool _built;

    /// <summary>The built model's root object, or none before waking or when the model could not be found.</summary>
    public GameObject? Root => Transform.ChildCount > 0 && _built ? FindRoot() : null;

    public override void Awake()
    {
        if (_built) return;
        var model = ModelLibrary.Get(Model);
        if (model is null) return;
        model.Instantiate(Transform);
        _built = true;
    }

    private GameObject? FindRoot()
    {
        var model = ModelLibrary.Get(Model);
        if (model is null) return null;
        var t = Transform.Find(model.Name);
        return t?.GameObject;
    }
}
