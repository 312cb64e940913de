using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// Empties the pools of the scripts' custom data structures after every scene load: the pooled value boxes, and
/// every pool whose owner registered a clear action in <see cref="PoolClearers"/>.
/// </summary>
public sealed class CustomDataStructHelper : MonoSingleton<CustomDataStructHelper>
{
    /// <summary>Actions that empty one pool each; the value boxes' pool is the first.</summary>
    public static readonly List<Action> PoolClearers = [ValueObject.Cleanup];

    protected override void Init() => SceneManager.SceneLoaded += OnSceneLoaded;

    public override void OnDestroy() => SceneManager.SceneLoaded -= OnSceneLoaded;

    private static void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        foreach (var clear in PoolClearers.ToArray())
        {
            try { clear(); }
            catch (Exception e) { Logger.LogError("CustomDataStructHelper pool clear err : " + e.Message); }
        }
    }
}
