namespace GearHawks.Game;

/// <summary>A plain lazy singleton: created with its parameterless constructor on first use, then <see cref="Init"/>.</summary>
public abstract class Singleton<T> where T : Singleton<T>, new()
{
#pragma warning disable IDE1006 // script-facing name
    protected static T? m_instance;

    /// <summary>The instance, created and initialised on first use.</summary>
    public static T instance
    {
        get
        {
            if (m_instance is null)
            {
                m_instance = new T();
                m_instance.Init();
            }
            return m_instance;
        }
    }
#pragma warning restore IDE1006

    /// <summary>Forgets the instance without disposing it; the next read builds a fresh one.</summary>
    public static void Release()
    {
        if (m_instance is not null) m_instance = null;
    }

    public virtual void Init() { }

    public abstract void Dispose();
}
