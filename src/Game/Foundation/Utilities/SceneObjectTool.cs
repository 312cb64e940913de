using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>Creating persistent objects from built-in templates and walking "/" paths.</summary>
public static class SceneObjectTool
{
    /// <summary>The built-in templates, by path. Filled by the subsystems that own them.</summary>
    public static Func<string, GameObject?>? BuiltInTemplates { get; set; }

    /// <summary>An instance of the built-in template at <paramref name="url"/>, kept across scene loads; null if none.</summary>
    public static GameObject? Instantiate(string url)
    {
        GameObject? template;
        try { template = BuiltInTemplates?.Invoke(url); }
        catch (Exception e)
        {
            Logger.LogError("SceneObjectTool.Instantiate failed! url = {0} with err = {1}", url, e.Message);
            return null;
        }
        if (EngineObject.IsNull(template)) return null;
        try
        {
            var go = EngineObject.Instantiate(template!);
            EngineObject.DontDestroyOnLoad(go);
            return go;
        }
        catch (Exception e)
        {
            Logger.LogError("SceneObjectTool.Instantiate failed! url = {0} with err = {1}", url, e.Message);
            return null;
        }
    }

    /// <summary>Descends one level per "/" part of <paramref name="url"/>; null when any part is missing.</summary>
    public static GameObject? Find(GameObject? parent, string url)
    {
        if (EngineObject.IsNull(parent) || string.IsNullOrEmpty(url)) return null;
        var parts = url.Split('/');
        if (parts.Length == 1) return parent!.Transform.Find(url)?.GameObject;
        var t = parent!.Transform;
        foreach (var part in parts)
        {
            t = t.Find(part)!;
            if (t is null) return null;
        }
        return t.GameObject;
    }
}
