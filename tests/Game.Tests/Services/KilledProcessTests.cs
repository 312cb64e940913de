/*
 * Starts a child process that reports numbered events, kills it in the middle of its work and
 * reads the files it left behind. The child prints a line after each report call has returned, so
 * the last number read is a lower bound on what must be on disk. RunAndKill gives that number; one
 * test then checks the two queue files, read by QueuedNumbers, and the other the SDK's journal.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace GearHawks.Game.Tests.Services;

/// <summary>
/// A game killed (SIGKILL) while it reports: the SDK's journal and the queue files hold every event whose report
/// call had returned, and no file is left torn.
/// </summary>
public sealed class KilledProcessTests
{
    /// <summary>
    /// Runs the child in the given mode until it has printed a number of at least atLeast, kills it
    /// and returns the last number read. The child may have got further, because it does not wait
    /// for the reader.
    /// </summary>
    private static int RunAndKill(string data, string mode, int atLeast)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "exec", Path.Combine(AppContext.BaseDirectory, "GearHawks.Game.Tests.ReportChild.dll"), data, mode })
            psi.ArgumentList.Add(a);
        // Tells the child's native wrapper which library to load, the one beside the tests.
        psi.Environment[ZepSdkNative.PathVariable] = Path.Combine(AppContext.BaseDirectory, "libZepSDK.so");
        using var child = Process.Start(psi)!;
        // Standard error is read and thrown away, because a child that fills an unread pipe would
        // block.
        child.ErrorDataReceived += (_, _) => { };
        child.BeginErrorReadLine();
        int last = -1;
        try
        {
            Assert.Equal("started", child.StandardOutput.ReadLine());
            while (last < atLeast)
            {
                string? line = child.StandardOutput.ReadLine();
                // A null line means that the child ended by itself before it was killed.
                Assert.NotNull(line);
                // The line "returned 25" gives 25.
                last = int.Parse(line["returned ".Length..], CultureInfo.InvariantCulture);
            }
        }
        finally
        {
            // In a finally block, so that a failed assert above does not leave the child running.
            child.Kill(); // SIGKILL: no handler, no flush, no clean-up runs
            child.WaitForExit();
        }
        return last;
    }

    /// <summary>
    /// Reads a queue file as pairs of lines and returns the number in each event, in file order. An
    /// odd line count, a wrong name or JSON that does not parse fails the test.
    /// </summary>
    private static List<int> QueuedNumbers(string path, string name)
    {
        var lines = File.ReadAllLines(path);
        Assert.True(lines.Length % 2 == 0, "a torn queue file");
        var numbers = new List<int>();
        for (int i = 0; i < lines.Length; i += 2)
        {
            Assert.Equal(name, lines[i]);
            using var doc = JsonDocument.Parse(lines[i + 1]);
            numbers.Add(int.Parse(doc.RootElement.GetProperty("i").GetString()!, CultureInfo.InvariantCulture));
        }
        return numbers;
    }

    [Fact]
    public void Events_queued_before_init_survive_the_kill()
    {
        string data = Path.Combine(Path.GetTempPath(), "gh-kill-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            int last = RunAndKill(data, "queue", atLeast: 25);

            var events = QueuedNumbers(Path.Combine(data, "EventSaved.dat"), "kill_test");
            var sdk = QueuedNumbers(Path.Combine(data, "SDKEventSaved.dat"), "kill_sdk");
            // With last = 25 the first 26 events must be 0 to 25 in order. Take ignores what
            // follows, since the child may have saved event 26 before the kill.
            Assert.Equal(Enumerable.Range(0, last + 1), events.Take(last + 1));
            Assert.Equal(Enumerable.Range(0, last + 1), sdk.Take(last + 1));
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    [Fact]
    public void Events_sent_to_the_ready_sdk_survive_the_kill_in_its_journal()
    {
        string data = Path.Combine(Path.GetTempPath(), "gh-kill-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            int last = RunAndKill(data, "ready", atLeast: 400);

            var journal = File.ReadAllLines(Path.Combine(data, "ZepSDKJournal.jsonl"));
            // Only these two kinds are collected; entries of other kinds are parsed and skipped.
            var byKind = new Dictionary<string, List<int>> { ["event"] = [], ["sdk"] = [] };
            foreach (var line in journal.Where(l => l.Length > 0))
            {
                // Parsing throws on a torn line, so this also checks that each journal line is
                // whole.
                using var doc = JsonDocument.Parse(line);
                string kind = doc.RootElement.GetProperty("kind").GetString()!;
                if (!byKind.TryGetValue(kind, out var list)) continue;
                // The event's data is a string that itself holds JSON, so it needs a second parse.
                using var json = JsonDocument.Parse(doc.RootElement.GetProperty("json").GetString()!);
                list.Add(int.Parse(json.RootElement.GetProperty("i").GetString()!, CultureInfo.InvariantCulture));
            }
            Assert.Equal(Enumerable.Range(0, last + 1), byKind["event"].Take(last + 1));
            Assert.Equal(Enumerable.Range(0, last + 1), byKind["sdk"].Take(last + 1));
        }
        finally { Directory.Delete(data, recursive: true); }
    }
}
