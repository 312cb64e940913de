using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// A component singleton. Its one instance lives on its own scene object under the persistent root "Boot" and
/// survives scene loads. Reading <see cref="Instance"/> finds an active component already in a scene or creates one.
/// </summary>
public abstract class MonoSingleton<T> : Behaviour where T : MonoSingleton<T>
{
#pragma warning disable IDE1006 // name the subclasses share
    /// <summary>The recorded instance, or none.</summary>
    protected static T? mInstance;
#pragma warning restore IDE1006

    /// <summary>The instance, created on first use.</summary>
    public static T Instance
    {
        get
        {
            if (!EngineObject.IsNull(mInstance)) return mInstance!;
            mInstance = null;
            var existing = GameObject.FindFirstObjectOfType<T>();
            if (existing is not null)
            {
                mInstance = existing;
                return existing;
            }
            var go = new GameObject(typeof(T).Name);
            // The creation callback records the instance, so Init has run when this returns.
            var created = go.AddComponent<T>();
            mInstance ??= created;
            var boot = GameObject.Find("Boot");
            if (boot is null)
            {
                boot = new GameObject("Boot");
                EngineObject.DontDestroyOnLoad(boot);
            }
            go.Transform.SetParent(boot.Transform);
            return mInstance;
        }
    }

    /// <summary>Does nothing; reading <see cref="Instance"/> to call it brings the singleton into existence.</summary>
    public void Startup() { }

    /// <summary>Disposes the singleton, forgets it and destroys its scene object.</summary>
    public void DestroySelf()
    {
        Dispose();
        if (ReferenceEquals(mInstance, this)) mInstance = null;
        EngineObject.Destroy(GameObject);
    }

    public override void Awake()
    {
        mInstance ??= (T)this;
        EngineObject.DontDestroyOnLoad(GameObject);
        Init();
    }

    protected virtual void Init() { }

    public virtual void Dispose() { }
}
