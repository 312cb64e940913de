/*
 * Tests the lists of banned calls in three ways: the project files must wire them in and keep the
 * rule an error, the entries must name existing members and give reasons, and the analyzer must
 * report small fixtures as expected. The project checks read XML and compile nothing. The other
 * two go through Compile, which builds a fixture in memory against References; the analyzer test
 * then runs Analyzers over it with the list files wrapped in ListFile. Both reference sets are
 * lazy, so they are built once and shared by the theory rows.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Xml.Linq;
using GearHawks.Engine;
using GearHawks.Game.Tests.Demo;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Diagnostics;
using Microsoft.CodeAnalysis.Text;

namespace GearHawks.Game.Tests.Build;

/// <summary>
/// The banned-call lists under src/ do what they say. Each entry names a real member (a mistyped id bans nothing,
/// silently); a fixture compiled with the build's own analyzer and lists reports a banned call as RS0030 and lets a
/// seeded or marked one pass; and every runtime project builds with its lists, so RS0030 fails its build.
/// </summary>
public sealed class BannedSymbolsTests
{
    private const string Everywhere = "BannedSymbols.txt";
    private const string GameAndFrame = "BannedSymbols.Frame.txt";
    private const string Rule = "RS0030";

    /// <summary>
    /// App carries the general list alone, so the wall clock and LINQ stay allowed there. A project
    /// that gains or loses a list must change its row too.
    /// </summary>
    public static TheoryData<string, string[]> Projects => new()
    {
        { "src/Engine/Engine.csproj", [Everywhere, GameAndFrame] },
        { "src/Engine.Desktop/Engine.Desktop.csproj", [Everywhere, GameAndFrame] },
        { "src/Game/Game.csproj", [Everywhere, GameAndFrame] },
        { "src/App/App.csproj", [Everywhere] },
    };

    [Theory]
    [MemberData(nameof(Projects))]
    public void A_runtime_project_builds_with_its_banned_lists(string project, string[] lists)
    {
        var path = Path.Combine(RepoPaths.Root, project);
        var xml = XDocument.Load(path);
        var dir = Path.GetDirectoryName(path)!;
        Assert.Contains(xml.Descendants("PackageReference"), e => (string?)e.Attribute("Include") == "Microsoft.CodeAnalysis.BannedApiAnalyzers");
        // Include paths are relative to the project's folder, so they are resolved from there.
        // Both sides are sorted and compared whole: the order in the project file is free, but a
        // missing list or any further AdditionalFiles entry fails. The expected paths aren't
        // normalised, so RepoPaths.Root has to be a full path already.
        var wired = xml.Descendants("AdditionalFiles").Select(e => Path.GetFullPath(Path.Combine(dir, (string)e.Attribute("Include")!))).Order().ToArray();
        var expected = lists.Select(l => Path.Combine(RepoPaths.Root, "src", l)).Order().ToArray();
        Assert.Equal(expected, wired);
        AssertRuleIsAnError(xml);
    }

    [Fact]
    public void The_build_treats_a_banned_call_as_an_error()
    {
        // MSBuild imports this file into the projects below it, so the setting holds for them
        // unless a project overrides it, which the project test rules out.
        var props = XDocument.Load(Path.Combine(RepoPaths.Root, "Directory.Build.props"));
        Assert.Contains(props.Descendants("TreatWarningsAsErrors"), e => e.Value.Trim() == "true");
        AssertRuleIsAnError(props);
    }

    // A rule switched off or kept a warning for a whole project would let every banned call through its build.
    private static void AssertRuleIsAnError(XDocument project)
    {
        // An absent element passes, since the project then inherits the value. The text is
        // searched rather than compared because these elements hold lists of several ids.
        foreach (var name in new[] { "NoWarn", "WarningsNotAsErrors" })
            Assert.DoesNotContain(project.Descendants(name), e => e.Value.Contains(Rule, StringComparison.Ordinal));
        Assert.DoesNotContain(project.Descendants("TreatWarningsAsErrors"), e => e.Value.Trim() == "false");
    }

    public static TheoryData<string> Lists => [Everywhere, GameAndFrame];

    [Theory]
    [MemberData(nameof(Lists))]
    public void Every_entry_names_a_real_member_and_gives_its_reason(string list)
    {
        // The source is empty on purpose: the compilation serves only to resolve ids against the
        // framework and the engine it references.
        var compilation = Compile("static class Empty { }");
        var entries = Entries(list);
        Assert.NotEmpty(entries);
        foreach (var (id, reason) in entries)
        {
            Assert.True(DocumentationCommentId.GetSymbolsForDeclarationId(id, compilation).Length > 0, $"{list}: {id} names nothing");
            Assert.False(string.IsNullOrWhiteSpace(reason), $"{list}: {id} gives no reason");
        }
    }

    private const string Marked = "#pragma warning disable RS0030 // log time stamps\n        return System.DateTime.Now;\n#pragma warning restore RS0030";

    [Theory]
    // Everywhere: random numbers come from a seeded source, HTTP from the one shared client.
    [InlineData(false, "return new System.Random();", true)]
    [InlineData(false, "return System.Random.Shared.Next();", true)]
    [InlineData(false, "return new GearHawks.Engine.GameRandom();", true)]
    [InlineData(false, "return new System.Random(7);", false)]
    [InlineData(false, "return new GearHawks.Engine.GameRandom(7);", false)]
    [InlineData(false, "return new System.Net.Http.HttpClient();", true)]
    [InlineData(false, "return new System.Net.Http.HttpClient(new System.Net.Http.SocketsHttpHandler(), true);", true)]
    [InlineData(false, "return GearHawks.Engine.SharedHttp.Client;", false)]
    // The wall clock and LINQ are banned only where game logic and the per-frame paths live.
    [InlineData(false, "return System.DateTime.Now;", false)]
    [InlineData(false, "return System.Linq.Enumerable.Count(list);", false)]
    [InlineData(true, "return System.DateTime.Now;", true)]
    [InlineData(true, "return System.DateTime.UtcNow;", true)]
    [InlineData(true, "return System.DateTimeOffset.Now;", true)]
    [InlineData(true, "return System.Linq.Enumerable.Count(list);", true)]
    [InlineData(true, "return System.Linq.Enumerable.ToArray(System.Linq.Enumerable.Where(list, x => x > 1));", true)]
    [InlineData(true, "return list.Count + GearHawks.Engine.Time.FrameCount;", false)]
    // A justified use is marked where it is.
    [InlineData(true, Marked, false)]
    public async Task A_banned_call_is_reported_and_a_seeded_or_marked_one_is_not(bool gameCode, string body, bool reported)
    {
        // Returning object lets a row return any type, and the list parameter gives the LINQ rows
        // something to work on. There are no using directives, so the bodies spell out full names.
        var source = "static class Fixture\n{\n    static object Run(System.Collections.Generic.List<int> list)\n    {\n        " + body + "\n    }\n}\n";
        var compilation = Compile(source);
        // A call that doesn't bind can't be matched with a banned symbol, so without this check a
        // misspelt body would pass the rows that expect no report.
        Assert.Empty(compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error));
        string[] lists = gameCode ? [Everywhere, GameAndFrame] : [Everywhere];
        // The analyzer recognises its lists by file name, so each is handed over under its real
        // path.
        var files = lists.Select(l => (AdditionalText)new ListFile(Path.Combine(RepoPaths.Root, "src", l))).ToImmutableArray();
        var diagnostics = await compilation.WithAnalyzers(Analyzers.Value, new AnalyzerOptions(files)).GetAnalyzerDiagnosticsAsync();
        var found = diagnostics.Where(d => d.Id == Rule).ToList();
        // Asks whether there is a finding and not how many: the row with ToArray and Where holds
        // two banned calls.
        Assert.Equal(reported, found.Count > 0);
    }

    /// <summary>
    /// Splits a list into ids and reasons, skipping blank lines and // comments. "T:X; use Y; not
    /// Z" becomes ("T:X", "use Y; not Z"), as only the first semicolon divides. A line without one
    /// gets an empty reason, which the entry test then rejects by name.
    /// </summary>
    private static List<(string Id, string Reason)> Entries(string list)
    {
        var entries = new List<(string, string)>();
        foreach (var raw in File.ReadAllLines(Path.Combine(RepoPaths.Root, "src", list)))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith("//", StringComparison.Ordinal)) continue;
            int semi = line.IndexOf(';', StringComparison.Ordinal);
            entries.Add(semi < 0 ? (line, "") : (line[..semi].Trim(), line[(semi + 1)..].Trim()));
        }
        return entries;
    }

    /// <summary>
    /// Built as a library, so the fixture needs no Main method.
    /// </summary>
    private static CSharpCompilation Compile(string source)
        => CSharpCompilation.Create("Fixture", [CSharpSyntaxTree.ParseText(source)], References.Value,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));

    // The framework the tests run on, and the engine (GameRandom, SharedHttp, Time).
    private static readonly Lazy<MetadataReference[]> References = new(() =>
    {
        var framework = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        // The runtime's list also holds the test project's own packages. Keeping just the files
        // beside the core library leaves the framework, and the engine is then added by name.
        return [.. ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Where(p => p.EndsWith(".dll", StringComparison.Ordinal) && Path.GetDirectoryName(p) == framework)
            .Append(typeof(GameRandom).Assembly.Location)
            .Select(p => MetadataReference.CreateFromFile(p))];
    });

    // The analyzer package the build uses, copied beside the tests (Game.Tests.csproj).
    private static readonly Lazy<ImmutableArray<DiagnosticAnalyzer>> Analyzers = new(() =>
    {
        // LoadFrom also looks in the assembly's own folder for what it depends on, so the
        // package's other assemblies have to lie there too.
        var assembly = Assembly.LoadFrom(Path.Combine(AppContext.BaseDirectory, "BannedApi", "Microsoft.CodeAnalysis.CSharp.BannedApiAnalyzers.dll"));
        var analyzers = assembly.GetTypes()
            .Where(t => !t.IsAbstract && typeof(DiagnosticAnalyzer).IsAssignableFrom(t) && t.GetCustomAttribute<DiagnosticAnalyzerAttribute>() is not null)
            .Select(t => (DiagnosticAnalyzer)Activator.CreateInstance(t)!)
            .ToImmutableArray();
        // Fails with a plain message if no analyzer type was found. Lazy keeps the exception, so
        // every row that asks for the analyzers fails alike.
        Assert.NotEmpty(analyzers);
        return analyzers;
    });

    private sealed class ListFile(string path) : AdditionalText
    {
        public override string Path => path;
        public override SourceText GetText(CancellationToken cancellationToken = default) => SourceText.From(File.ReadAllText(path));
    }
}
