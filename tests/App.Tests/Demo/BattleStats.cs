using System.Globalization;

namespace GearHawks.App.Tests.Demo;

/// <summary>The counters of the battle's "battle stats name=value ..." line, which the game prints when it quits.</summary>
internal sealed class BattleStats
{
    public const string Marker = "battle stats ";

    private readonly Dictionary<string, long> _values;

    private BattleStats(Dictionary<string, long> values) => _values = values;

    public long this[string name] => _values.TryGetValue(name, out long v) ? v : -1;

    /// <summary>The last stats line in <paramref name="output"/>; none when the game never printed one.</summary>
    public static BattleStats? Find(string output)
    {
        int at = output.LastIndexOf(Marker, StringComparison.Ordinal);
        if (at < 0) return null;
        int end = output.IndexOfAny(['\r', '\n'], at);
        var line = output[(at + Marker.Length)..(end < 0 ? output.Length : end)];
        var values = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var pair in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=', StringComparison.Ordinal);
            if (eq > 0 && long.TryParse(pair[(eq + 1)..], NumberStyles.Integer, CultureInfo.InvariantCulture, out long v))
                values[pair[..eq]] = v;
        }
        return new BattleStats(values);
    }

    public override string ToString() => string.Join(' ', _values.Select(kv => $"{kv.Key}={kv.Value}"));
}
