using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// The component base of the SDK services. <see cref="Instance"/> looks the component up in the scene on every
/// read and creates it on its own persistent object named <see cref="TAG"/> when there is none, so a destroyed
/// component is replaced by a fresh, not yet valid one.
/// </summary>
public abstract class ISDKSingleton<T> : Behaviour where T : ISDKSingleton<T>
{
#pragma warning disable CA1000 // the singleton's own statics
    private static T? _instance;
    private static string _tag = string.Empty;

#pragma warning disable IDE1006 // name the subclasses share
    protected bool _isValidate;
#pragma warning restore IDE1006

    public static T Instance
    {
        get
        {
            _instance = GameObject.FindFirstObjectOfType<T>();
            if (_instance is null)
            {
                var go = new GameObject(TAG);
                _instance = go.AddComponent<T>();
            }
            return _instance;
        }
    }

    /// <summary>The component's log tag and object name: its class name.</summary>
    public static string TAG
    {
        get
        {
            if (string.IsNullOrEmpty(_tag)) _tag = typeof(T).Name;
            return _tag;
        }
    }
#pragma warning restore CA1000

    public virtual bool IsValidate() => _isValidate;

    public abstract bool OnCheckConfig(ISDKConfig config);

    public abstract void OnInit(ISDKConfig config);

    public virtual void OnAwake() { }

    public virtual void OnFini() { }

    /// <summary>Starts the service when the configuration is present, enabled and of the right kind.</summary>
    public void Init(ISDKConfig? config)
    {
        if (config is null || !config.m_isEnabled || !OnCheckConfig(config)) return;
        OnInit(config);
    }

    public void Fini()
    {
        OnFini();
        _isValidate = false;
    }

    public override void Awake()
    {
        OnAwake();
        DontDestroyOnLoad(GameObject);
    }

    public override void OnDestroy()
    {
        Fini();
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
