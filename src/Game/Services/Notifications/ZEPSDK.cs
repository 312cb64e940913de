using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>The sandbox flag of the SDK services, their conditional logging, and the flat JSON and Android map builders.</summary>
public static class ZEPSDK
{
    private static bool _bSandbox;

    public static void SetSandbox(bool isSandbox) => _bSandbox = isSandbox;

    public static bool IsSandbox() => _bSandbox;

    public static bool IsLogEnabled() => _bSandbox;

    public static void Log(string message)
    {
        if (IsLogEnabled()) EngineLog.Log(message);
    }

    public static void LogWarn(string message)
    {
        if (IsLogEnabled()) EngineLog.LogWarning(message);
    }

    public static void LogError(string message) => EngineLog.LogError(message);

    /// <summary>The flat JSON of a dictionary whose values are texts; other values are written empty.</summary>
    public static string DictionaryToJson(Dictionary<string, object?>? dic)
    {
        if (dic is null) return "{}";
        var copy = new Dictionary<string, string?>(dic.Count);
        foreach (var pair in dic)
        {
            try { copy[pair.Key] = pair.Value as string; }
            catch (Exception e) { if (IsLogEnabled()) LogWarn("ZEPSDK, DictionaryToJson, Exception: " + e.Message); }
        }
        return DictionaryToJson(copy);
    }

    /// <summary>The flat JSON of a text dictionary, values as they are (JSON-escaped); a null value is written empty.</summary>
    public static string DictionaryToJson(Dictionary<string, string?>? dic) => ReportJson.Plain(dic);

    public static AndroidJavaObject CreateJavaHashMap(Dictionary<string, string?>? parameters)
    {
        var meta = new Dictionary<string, object?>(parameters?.Count ?? 0);
        if (parameters is not null)
        {
            foreach (var pair in parameters) meta[pair.Key] = pair.Value;
        }
        return CreateJavaHashMap(meta);
    }

    /// <summary>
    /// An Android HashMap of the text entries (other values are left out); "yes" and "no" in any case become
    /// "true" and "false". The caller releases the map.
    /// </summary>
    public static AndroidJavaObject CreateJavaHashMap(Dictionary<string, object?>? metaMap)
    {
        var map = ThreadCheckAndroidJavaObject.New(JavaHashMap.JavaClassName);
        if (metaMap is null) return map;
        foreach (var pair in metaMap)
        {
            if (pair.Key is null || pair.Value is not string value) continue;
            string lower = value.ToLowerInvariant();
            if (lower == "yes") value = "true";
            else if (lower == "no") value = "false";
            using var key = new AndroidJavaObject(JavaObject.StringClassName, pair.Key);
            using var text = new AndroidJavaObject(JavaObject.StringClassName, value);
            map.Call<AndroidJavaObject>("put", "(Ljava/lang/Object;Ljava/lang/Object;)Ljava/lang/Object;", key, text)?.Dispose();
        }
        return map;
    }
}
