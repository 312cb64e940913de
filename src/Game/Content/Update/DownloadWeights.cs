namespace GearHawks.Game;

/// <summary>
/// How much each bundle of a download weighs in its progress: its size from the size list. A bundle the list lacks
/// (or gives as 0) weighs the mean of the listed ones, and with no sizes at all every bundle weighs 1, so the
/// progress still reaches 1 exactly when every bundle is done.
/// </summary>
public sealed class DownloadWeights
{
    private readonly Dictionary<string, double> _weights = new(StringComparer.Ordinal);
    private readonly double _fallback;

    public DownloadWeights(IEnumerable<string> names, IReadOnlyDictionary<string, int>? sizes)
    {
        ArgumentNullException.ThrowIfNull(names);
        var distinct = new HashSet<string>(names, StringComparer.Ordinal);
        double listed = 0;
        int listedCount = 0;
        foreach (var name in distinct)
            if (sizes is not null && sizes.TryGetValue(name, out int size) && size > 0)
            {
                _weights[name] = size;
                listed += size;
                listedCount++;
            }
        _fallback = listedCount > 0 ? listed / listedCount : 1.0;
        foreach (var name in distinct) Total += Of(name);
    }

    /// <summary>The sum of every bundle's weight; 0 only for an empty list.</summary>
    public double Total { get; }

    public double Of(string name) => name is not null && _weights.TryGetValue(name, out double w) ? w : _fallback;
}
