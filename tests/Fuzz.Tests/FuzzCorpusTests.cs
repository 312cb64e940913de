using GearHawks.Engine;
using GearHawks.Fuzz;

namespace GearHawks.Fuzz.Tests;

/// <summary>
/// Every fuzz target over its committed corpus, then a fixed set of mutations of it (the same inputs each run):
/// a reader that regresses on a known input, or on one of these, fails here. Longer runs: bench/fuzz/run.sh.
/// </summary>
public sealed class FuzzCorpusTests : IDisposable
{
    private readonly string _scratch = Path.Combine(Path.GetTempPath(), "gh-fuzz-test-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly (string Package, string Persistent) _folders = (DataFolders.PackagePath, DataFolders.PersistentPath);

    public FuzzCorpusTests() => FuzzTargets.Prepare(_scratch);

    public void Dispose()
    {
        EngineLog.ConsoleOutput = true;
        SettingsStore.UseFile(null);
        DataFolders.Set(_folders.Package, _folders.Persistent);
        GearHawks.Game.Logger.ClearPending();
        try { Directory.Delete(_scratch, true); }
        catch (IOException) { }
    }

    private static string Root
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "GearHawks.sln"))) return Path.Combine(dir.FullName, "bench", "fuzz");
            throw new DirectoryNotFoundException("no GearHawks.sln above " + AppContext.BaseDirectory);
        }
    }

    // (target, mutated inputs): each share takes about a second or less here.
    public static TheoryData<string, int> Targets => new()
    {
        { "bundle", 20_000 }, { "manifest", 5_000 }, { "pathmap", 5_000 }, { "sizelist", 20_000 }, { "version", 5_000 },
        { "template", 5_000 }, { "settings", 300 }, { "battlemessage", 5_000 }, { "xxtea", 20_000 },
        { "serverconfig", 5_000 }, { "tcpframes", 5_000 }, { "image", 5_000 },
        { "module", 5_000 }, { "recording", 5_000 }, { "sdkqueue", 300 },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void A_target_survives_its_corpus_and_a_fixed_share_of_mutations(string target, int mutations)
    {
        var seeds = Corpus.Load(Root, target);
        Assert.NotEmpty(seeds);
        var run = new FuzzRun(target, seeds);
        run.Replay();
        run.MutateFixed(mutations, seed: 21);
        Assert.Null(run.Smallest);
    }

    [Fact]
    public void Every_target_has_a_row()
        => Assert.Equal(FuzzTargets.All.Keys.Order(StringComparer.Ordinal), Targets.Select(r => (string)r[0]).Order(StringComparer.Ordinal));
}
