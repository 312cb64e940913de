using System.Collections;
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// Base of the bundle manager's asynchronous operations. A routine can yield one: it resumes once the operation is
/// done.
/// </summary>
public abstract class ResourceAsyncOperation : IEnumerator, IWaitable, IDisposable
{
    public virtual bool MoveNext() => !IsDone();

    public virtual object? Current => null;

    public virtual void Reset() { }

    public abstract void Update();

    public abstract bool IsDone();

    public abstract float Progress();

    public virtual void Dispose() { }

#pragma warning disable IDE1006 // script-facing readers
    public bool isDone => IsDone();
    public float progress => Progress();
#pragma warning restore IDE1006

    bool IWaitable.IsDone => IsDone();
}
