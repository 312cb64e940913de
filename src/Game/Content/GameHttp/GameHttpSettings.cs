using System.Reflection;

namespace GearHawks.Game;

/// <summary>
/// The game server address and signing key. The shipped defaults come from the settings file built into the game
/// ("GameHttpDefaults.txt"); the scripts supply the real values through <see cref="GameHttpTool.Init"/>. The key is a
/// secret: nothing here prints it.
/// </summary>
public sealed class GameHttpSettings
{
    internal const string ResourceName = "GearHawks.Game.GameHttpDefaults.txt";

    public GameHttpSettings(string host, string gameKey)
    {
        Host = host ?? string.Empty;
        GameKey = gameKey ?? string.Empty;
    }

    /// <summary>Base address of the game server, or empty when there is none.</summary>
    public string Host { get; }

    /// <summary>The signing key.</summary>
    public string GameKey { get; }

    /// <summary>The defaults shipped with the game.</summary>
    public static GameHttpSettings Shipped { get; } = LoadShipped();

    public override string ToString() => $"GameHttpSettings(host={Host}, key=<hidden>)";

    /// <summary>Reads "key=value" lines; blank lines and lines starting with '#' are skipped.</summary>
    internal static GameHttpSettings Parse(string text)
    {
        string host = string.Empty, key = string.Empty;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            int eq = line.IndexOf('=', StringComparison.Ordinal);
            if (eq <= 0) continue;
            var name = line[..eq].Trim();
            var value = line[(eq + 1)..].Trim();
            if (name == "host") host = value;
            else if (name == "game_key") key = value;
        }
        return new GameHttpSettings(host, key);
    }

    private static GameHttpSettings LoadShipped()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(ResourceName);
        if (stream is null)
        {
            Logger.LogError("GameHttpSettings: the shipped settings are missing from the build");
            return new GameHttpSettings(string.Empty, string.Empty);
        }
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd());
    }
}
