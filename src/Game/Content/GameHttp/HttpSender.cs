using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// Runs every game server request as a routine and keeps the requests in flight. Lives on its own scene object
/// "HttpSender", kept across scene loads and created on first use.
/// </summary>
public sealed class HttpSender : Behaviour
{
    /// <summary>Seconds a request may take unless told otherwise.</summary>
    public static int DefaultTimeout { get; set; } = 10;

    private static HttpSender? _instance;
    private static int _maxID;
    private static readonly List<HttpHandle> HandleList = [];

    /// <summary>The sender component, created on first use.</summary>
    public static HttpSender Instance
    {
        get
        {
            if (_instance is null || EngineObject.IsNull(_instance) || !_instance.GameObject.ActiveInHierarchy)
            {
                var go = new GameObject("HttpSender");
                EngineObject.DontDestroyOnLoad(go);
                _instance = go.AddComponent<HttpSender>();
            }
            return _instance;
        }
    }

    /// <summary>Requests in flight.</summary>
    public static IReadOnlyList<HttpHandle> Handles => HandleList;

    /// <summary>A form POST with <see cref="DefaultTimeout"/>; returns the handle at once.</summary>
    public static HttpHandle Post(string url, Dictionary<string, object?>? param, HttpHandle.Callback? callback)
        => PostTimeout(url, param, DefaultTimeout, callback);

    /// <summary>A form POST that may take <paramref name="timeout"/> seconds; returns the handle at once.</summary>
    public static HttpHandle PostTimeout(string url, Dictionary<string, object?>? param, int timeout, HttpHandle.Callback? callback)
    {
        var handle = new HttpHandle(++_maxID, url, param, timeout, callback);
        HandleList.Add(handle);
        Instance.StartRoutine(handle.Run());
        return handle;
    }

    public static void Remove(HttpHandle handle) => HandleList.Remove(handle);
}
