using GearHawks.Engine;

namespace GearHawks.Engine.Tests.Core;

/// <summary>A behaviour that writes every callback it gets into a shared journal.</summary>
internal class Recorder : Behaviour
{
    public static readonly List<string> Journal = [];
    public string Id = "?";

    public override void Awake() => Journal.Add($"{Id}.Awake");
    public override void OnEnable() => Journal.Add($"{Id}.OnEnable");
    public override void Start() => Journal.Add($"{Id}.Start");
    public override void Update() => Journal.Add($"{Id}.Update");
    public override void LateUpdate() => Journal.Add($"{Id}.LateUpdate");
    public override void FixedUpdate() => Journal.Add($"{Id}.FixedUpdate");
    public override void OnDisable() => Journal.Add($"{Id}.OnDisable");
    public override void OnDestroy() => Journal.Add($"{Id}.OnDestroy");
}

internal static class Fixture
{
    public static Recorder Make(string id, GameObject? on = null)
    {
        var go = on ?? new GameObject(id);
        // The creation callback runs inside AddComponent, before the id is set.
        var r = go.AddComponent<Recorder>();
        r.Id = id;
        return r;
    }

    public static void Frame(float dt = 0.01f) => EngineRuntime.Step(dt);
}
