using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// Empties the pools of the scripts' custom data structures after every scene load. Pool owners register a
/// clear action in <see cref="PoolClearers"/>.
/// </summary>
public sealed class CustomDataStructHelper : MonoSingleton<CustomDataStructHelper>
{
    /// <summary>Actions that empty one pool each.</summary>
    public static readonly List<Action> PoolClearers = [];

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
