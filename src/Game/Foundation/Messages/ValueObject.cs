using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;

namespace GearHawks.Game;

/// <summary>
/// A pooled box for one value of a value type, so integers pass through the decorators' object-typed interface
/// without allocating. A pooled box is read once: <see cref="Value{T}(object)"/> releases it.
/// </summary>
public sealed class ValueObject : IDisposable
{
    private static readonly Queue<ValueObject> Pool = new();
    private static readonly ConcurrentDictionary<Type, Func<object, ValueObject>> BoxFactories = new();

    private ITypeObject? _typeObj;
    private ITypeObjectHolder? _typeObjHolder;
    private Type? _objType;

    private ValueObject() { }

    /// <summary>The type of the held value, or none once released.</summary>
    public Type? ObjType => _objType;

    /// <summary>Idle boxes. For tests.</summary>
    internal static int IdleCount
    {
        get { lock (Pool) return Pool.Count; }
    }

    /// <summary>A pooled box holding <paramref name="value"/>.</summary>
    public static ValueObject Get<T>(T value) where T : struct
    {
        ValueObject? box = null;
        lock (Pool)
        {
            if (Pool.Count > 0) box = Pool.Dequeue();
        }
        box ??= new ValueObject();
        var holder = TypeObject<T>.Take();
        holder.Value = value;
        box._typeObj = holder;
        box._typeObjHolder = TypeObjectHolder<T>.Instance;
        box._objType = typeof(T);
        return box;
    }

    /// <summary>The held value.</summary>
    /// <exception cref="InvalidCastException">The box holds another type or was released.</exception>
    public T Value<T>() where T : struct
    {
        if (_typeObj is TypeObject<T> typed) return typed.Value;
        throw CastError(this);
    }

    /// <summary>
    /// The value of a plain boxed <typeparamref name="T"/>, or of a pooled box, which is released.
    /// </summary>
    /// <exception cref="InvalidCastException">Any other object.</exception>
    public static T Value<T>(object? obj) where T : struct
    {
        if (obj is T plain) return plain;
        if (obj is ValueObject box && box._typeObj is TypeObject<T> typed)
        {
            var v = typed.Value;
            box.Release();
            return v;
        }
        throw CastError(obj);
    }

    /// <summary>A pooled box for an object of a value type; any other object is returned as it is.</summary>
    public static object? TryGet(object? obj)
    {
        if (obj is null or ValueObject) return obj;
        var type = obj.GetType();
        if (!type.IsValueType) return obj;
        return BoxFactories.GetOrAdd(type, MakeFactory)(obj);
    }

    /// <summary>For a pooled box, its value as a plain object (the box is released); else the object itself.</summary>
    public static object? ToObject(object? obj)
    {
        if (obj is not ValueObject box) return obj;
        var value = box._typeObj?.Boxed;
        box.Release();
        return value;
    }

    /// <summary>Gives the typed holder back and queues the box for reuse. A second release does nothing.</summary>
    public void Release()
    {
        var holder = _typeObjHolder;
        var typed = _typeObj;
        if (holder is null || typed is null) return;
        _typeObj = null;
        _typeObjHolder = null;
        _objType = null;
        holder.Return(typed);
        lock (Pool) Pool.Enqueue(this);
    }

    public void Dispose() => Release();

    /// <summary>Empties the pool of idle boxes.</summary>
    public static void Cleanup()
    {
        lock (Pool) Pool.Clear();
    }

    private static InvalidCastException CastError(object? obj) => new(string.Format(CultureInfo.InvariantCulture,
        "ExceptedType = <{0}>, ObjectType = <{1}>", typeof(ValueObject), obj?.GetType().ToString() ?? "null"));

    private static Func<object, ValueObject> MakeFactory(Type type)
    {
        var method = typeof(ValueObject).GetMethod(nameof(BoxFrom), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(type);
        return method.CreateDelegate<Func<object, ValueObject>>();
    }

    private static ValueObject BoxFrom<T>(object obj) where T : struct => Get((T)obj);

    private interface ITypeObject
    {
        object Boxed { get; }
    }

    private interface ITypeObjectHolder
    {
        void Return(ITypeObject obj);
    }

    private sealed class TypeObject<T> : ITypeObject where T : struct
    {
        private static readonly Queue<TypeObject<T>> Idle = new();

        public T Value;

        public object Boxed => Value;

        public static TypeObject<T> Take()
        {
            lock (Idle)
            {
                if (Idle.Count > 0) return Idle.Dequeue();
            }
            return new TypeObject<T>();
        }

        public static void Give(TypeObject<T> obj)
        {
            obj.Value = default;
            lock (Idle) Idle.Enqueue(obj);
        }
    }

    private sealed class TypeObjectHolder<T> : ITypeObjectHolder where T : struct
    {
        public static readonly TypeObjectHolder<T> Instance = new();

        public void Return(ITypeObject obj) => TypeObject<T>.Give((TypeObject<T>)obj);
    }
}
