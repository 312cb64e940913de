using GearHawks.App.Tests.Content;

namespace GearHawks.App.Tests.Demo;

/// <summary>One seed and one input give one battle: the hash, recordings, replays and their verification.</summary>
public sealed class DeterministicBattleTests(ContentTrees trees) : IClassFixture<ContentTrees>
{
    [Fact]
    public void The_same_seed_plays_the_same_battle_and_another_seed_another()
    {
        var a = BattleRecordingRun.Battle(trees, 7, 6000, "--hash-every", "1000");
        var b = BattleRecordingRun.Battle(trees, 7, 6000, "--hash-every", "1000");
        var c = BattleRecordingRun.Battle(trees, 8, 6000, "--hash-every", "1000");
        foreach (var run in new[] { a, b, c }) Assert.True(run.ExitCode == 0 && run.Hash is not null, run.Output);
        Assert.Equal(a.Hash, b.Hash);
        Assert.NotEqual(a.Hash, c.Hash);
        // Every printed hash agrees too, and the last one printed is the final one.
        Assert.Equal([0, 1000, 2000, 3000, 4000, 5000, 6000], a.Checkpoints.Keys.Order());
        Assert.Equal(a.Checkpoints, b.Checkpoints);
        Assert.Equal(a.Hash, a.Checkpoints[6000]);
        Assert.NotEqual(a.Checkpoints[1000], c.Checkpoints[1000]);
    }

    public static TheoryData<string?> Intrinsics => [null, "0"];

    [Theory]
    [MemberData(nameof(Intrinsics))]
    public void A_recording_verifies_with_and_without_hardware_intrinsics(string? enableHwIntrinsic)
    {
        string file = Path.Combine(trees.NewDataDir(), "battle.ghr");
        var recorded = BattleRecordingRun.Battle(trees, 11, 900, "--record", file);
        Assert.True(recorded.ExitCode == 0 && File.Exists(file), recorded.Output);
        // Both ways round: the recording is made with the machine's vector instructions and checked without them.
        var env = new Dictionary<string, string?> { ["DOTNET_EnableHWIntrinsic"] = enableHwIntrinsic };
        var verified = BattleRecordingRun.Run(env, "verify", file);
        Assert.True(verified.ExitCode == 0, verified.Output);
        Assert.Contains("verified: 901 battle frames", verified.Output, StringComparison.Ordinal);
        Assert.Contains(recorded.Hash!, verified.Output, StringComparison.Ordinal);
    }

    [DisplayFact]
    public void A_headless_recording_replays_in_a_window_to_the_same_hash()
    {
        string file = Path.Combine(trees.NewDataDir(), "battle.ghr");
        var recorded = BattleRecordingRun.Battle(trees, 4, 300, "--record", file);
        Assert.True(recorded.ExitCode == 0, recorded.Output);
        var replayed = BattleRecordingRun.Run(null, "--replay", file);
        Assert.True(replayed.ExitCode == 0, replayed.Output);
        Assert.Contains($"replayed: 301 battle frames, hash {recorded.Hash}", replayed.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void An_idle_battle_records_in_well_under_a_kilobyte_a_second()
    {
        string file = Path.Combine(trees.NewDataDir(), "idle.ghr");
        // No --autoplay: nobody touches anything for 20 seconds of battle.
        var run = BattleRecordingRun.Run(null, "--headless", "--package-dir", trees.Package, "--data-dir", trees.NewDataDir(),
            "--setting", "ReleaseServer=http://127.0.0.1:9", "--setting", "DownloadInactivityTimeout=1.5", "--setting", "AutoConfirmDialogs=true",
            "--seed", "5", "--battle-frames", "1200", "--record", file);
        Assert.True(run.ExitCode == 0 && File.Exists(file), run.Output);
        Assert.InRange(new FileInfo(file).Length, 1, 20 * 512);
        Assert.Equal(0, BattleRecordingRun.Run(null, "verify", file).ExitCode);
    }

    [Fact]
    public void A_recording_replays_the_chapter_its_battle_began_in_though_its_command_line_does_not_name_it()
    {
        // Nobody at the controls and no home screen (headless): the run plays the chapter "StartChapter" names, as
        // one does that a player started from the home screen, which comes before the battle and is not recorded.
        BattleRecordingRun.Result Idle(string chapter, string? file) => BattleRecordingRun.Run(null, ["--headless", "--package-dir", trees.Package,
            "--data-dir", trees.NewDataDir(), "--setting", "ReleaseServer=http://127.0.0.1:9", "--setting", "DownloadInactivityTimeout=1.5",
            "--setting", "AutoConfirmDialogs=true", "--setting", "StartChapter=" + chapter, "--seed", "6", "--battle-frames", "400",
            .. file is null ? Array.Empty<string>() : ["--record", file]]);
        string file = Path.Combine(trees.NewDataDir(), "chapter2.ghr");
        var second = Idle("2", file);
        var first = Idle("1", null);
        Assert.True(second.ExitCode == 0 && first.ExitCode == 0, second.Output + first.Output);
        Assert.NotEqual(first.Hash, second.Hash); // the two chapters play apart, so a replay of the wrong one shows
        // The recorded command line loses the setting, as a player's has none: the header's chapter is what remains.
        File.WriteAllBytes(file, RecordingBytes.ReplaceText(File.ReadAllBytes(file), "StartChapter=", "NoSuchSettin="));
        var verified = BattleRecordingRun.Run(null, "verify", file);
        Assert.True(verified.ExitCode == 0, verified.Output);
        Assert.Contains($"hash {second.Hash}", verified.Output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("99")]
    [InlineData("two")]
    public void A_start_chapter_the_content_lacks_is_reported_and_the_first_chapter_plays(string chapter)
    {
        var run = BattleRecordingRun.Run(null, "--headless", "--package-dir", trees.Package, "--data-dir", trees.NewDataDir(),
            "--setting", "ReleaseServer=http://127.0.0.1:9", "--setting", "DownloadInactivityTimeout=1.5", "--setting", "AutoConfirmDialogs=true",
            "--setting", "StartChapter=" + chapter, "--seed", "6", "--battle-frames", "30");
        Assert.True(run.ExitCode == 0 && run.Hash is not null, run.Output);
        Assert.Contains($"StartChapter {chapter} is not a chapter of this content; chapter 1 begins", run.Output, StringComparison.Ordinal);
    }

    public static TheoryData<string, string> Tampering => new()
    {
        // What is changed in the file, and what the refusal says.
        { "executable", "was recorded by" },
        { "content", "other content" },
        { "checksum", "is damaged (" },
        { "magic", "is not a battle recording" },
    };

    [Theory]
    [MemberData(nameof(Tampering))]
    public void A_recording_from_elsewhere_or_damaged_is_refused_with_a_reason(string change, string message)
    {
        string file = Path.Combine(trees.NewDataDir(), "battle.ghr");
        Assert.Equal(0, BattleRecordingRun.Battle(trees, 3, 120, "--record", file).ExitCode);
        var bytes = File.ReadAllBytes(file);
        bytes = change switch
        {
            "executable" => RecordingBytes.ReplaceText(bytes, " build ", " built "),
            "content" => RecordingBytes.ReplaceText(bytes, "scripts ", "Scripts "),
            "checksum" => RecordingBytes.Flip(bytes, bytes.Length / 2),
            _ => RecordingBytes.Flip(bytes, 0),
        };
        File.WriteAllBytes(file, bytes);
        var verified = BattleRecordingRun.Run(null, "verify", file);
        Assert.True(verified.ExitCode == BattleVerify.Refused, verified.Output);
        Assert.Contains(message, verified.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_recording_of_a_killed_run_is_readable_to_its_last_flush_and_verifies_as_incomplete()
    {
        string file = Path.Combine(trees.NewDataDir(), "battle.ghr");
        // A battle that would run for an hour, killed once it printed the hash of battle frame 240: by then the block
        // ending at frame 120 (and the one ending at 180) had been handed to the system.
        var psi = BattleRecordingRun.StartInfo(["--headless", "--package-dir", trees.Package, "--data-dir", trees.NewDataDir(),
            "--setting", "ReleaseServer=http://127.0.0.1:9", "--setting", "DownloadInactivityTimeout=1.5", "--autoplay", "--seed", "6",
            "--battle-frames", "216000", "--hash-every", "240", "--record", file]);
        using (var child = System.Diagnostics.Process.Start(psi)!)
        {
            child.ErrorDataReceived += (_, _) => { }; // drained, so a full pipe never stops the child
            child.BeginErrorReadLine();
            try
            {
                string? line;
                while ((line = child.StandardOutput.ReadLine()) is not null && !line.StartsWith("battle hash frame=240 ", StringComparison.Ordinal)) { }
                Assert.NotNull(line);
            }
            finally
            {
                child.Kill(); // SIGKILL: nothing of the process runs after it
                child.WaitForExit();
            }
        }
        var verified = BattleRecordingRun.Run(null, "verify", file);
        Assert.True(verified.ExitCode == BattleVerify.Incomplete, verified.Output);
        Assert.Contains("is incomplete: it has no trailer", verified.Output, StringComparison.Ordinal);
        var held = System.Text.RegularExpressions.Regex.Match(verified.Output, @"incomplete: the (\d+) battle frames it holds match");
        Assert.True(held.Success, verified.Output);
        Assert.True(int.Parse(held.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) >= 181, verified.Output);

        // A finished recording cut inside its trailer is incomplete too, not damaged; cut inside its header, nothing is left.
        string finished = Path.Combine(trees.NewDataDir(), "finished.ghr");
        Assert.Equal(0, BattleRecordingRun.Battle(trees, 3, 120, "--record", finished).ExitCode);
        var bytes = File.ReadAllBytes(finished);
        File.WriteAllBytes(finished, bytes[..^7]);
        Assert.Equal(BattleVerify.Incomplete, BattleRecordingRun.Run(null, "verify", finished).ExitCode);
        File.WriteAllBytes(finished, bytes[..20]);
        var cut = BattleRecordingRun.Run(null, "verify", finished);
        Assert.True(cut.ExitCode == BattleVerify.Refused, cut.Output);
        Assert.Contains("incomplete: it ends inside its header", cut.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_replay_with_a_prefab_changed_by_one_byte_is_refused_naming_the_assets()
    {
        string file = Path.Combine(trees.NewDataDir(), "battle.ghr");
        Assert.Equal(0, BattleRecordingRun.Battle(trees, 3, 60, "--record", file).ExitCode);
        // The same package with one colour digit of one battle template changed: the launch and the battle would run.
        string package = Path.Combine(trees.NewDataDir(), "package");
        CopyTree(trees.Package, package);
        string bundle = Path.Combine(package, "AssetBundles", "prefabs", "battle.assetbundle");
        var bytes = File.ReadAllBytes(bundle);
        int at = bytes.AsSpan().IndexOf("\"Color\":"u8);
        Assert.True(at >= 0, "no colour in the battle templates");
        while (bytes[at] is < (byte)'0' or > (byte)'9') at++;
        bytes[at] = bytes[at] == (byte)'1' ? (byte)'2' : (byte)'1';
        File.WriteAllBytes(bundle, bytes);

        var verified = BattleRecordingRun.Run(null, "verify", file, "--package-dir", package);
        Assert.True(verified.ExitCode == BattleVerify.Refused, verified.Output);
        Assert.Contains("made with other content: its assets differ", verified.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("its scripts differ", verified.Output, StringComparison.Ordinal);
        // The untouched package still verifies.
        Assert.Equal(0, BattleRecordingRun.Run(null, "verify", file, "--package-dir", trees.Package).ExitCode);
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
    }

    [Fact]
    public void A_bullet_that_drifts_at_random_is_named_with_the_first_frame_it_changed()
    {
        string file = Path.Combine(trees.NewDataDir(), "battle.ghr");
        var recorded = BattleRecordingRun.Battle(trees, 7, 600, "--record", file);
        Assert.True(recorded.ExitCode == 0, recorded.Output);
        // A test-only flight: the first bullet flying from frame 60 on moves once by an unseeded amount, as a stray
        // System.Random would move it. Verify's second replay, to describe that frame, is left undisturbed.
        int? driftFrame = null;
        void Drift(GearHawks.Game.BulletScript b)
        {
            int frame = GearHawks.Game.BattleHash.Frame;
            if (frame < 60 || (driftFrame is int f && f != frame)) return;
            if (driftFrame is null) driftFrame = frame;
            else return; // one bullet: the first one folded in that frame
            b.Transform.Position += new System.Numerics.Vector3(0.001f + Random.Shared.NextSingle() * 0.01f, 0, 0);
        }
        using var report = new StringWriter();
        int code = BattleVerify.Check(file, packageDir: null, dataDir: null, verbose: false, Drift, report);
        string text = report.ToString();
        Assert.True(code == BattleVerify.Differed, text);
        Assert.True(driftFrame is not null, "no bullet flew: " + text);
        Assert.Contains($"battle frame {driftFrame} differs", text, StringComparison.Ordinal);
        Assert.Matches(@"\n  bullet 1(#\d+)? position\.x: ", text);
        Assert.DoesNotContain("  pawn ", text, StringComparison.Ordinal);
    }
}

/// <summary>Edits of a recording's bytes that keep its checksum right, so the header check itself is what refuses.</summary>
internal static class RecordingBytes
{
    public static byte[] ReplaceText(byte[] bytes, string from, string to)
    {
        var f = System.Text.Encoding.UTF8.GetBytes(from);
        var t = System.Text.Encoding.UTF8.GetBytes(to);
        int at = bytes.AsSpan().IndexOf(f);
        Assert.True(at >= 0 && f.Length == t.Length, $"'{from}' is not in the recording");
        var copy = (byte[])bytes.Clone();
        t.CopyTo(copy, at);
        // The header's checksum follows it, the whole file's ends the trailer.
        int header = HeaderLength(copy);
        BitConverter.TryWriteBytes(copy.AsSpan(header), Crc32(copy.AsSpan(0, header)));
        BitConverter.TryWriteBytes(copy.AsSpan(copy.Length - 4), Crc32(copy.AsSpan(0, copy.Length - 4)));
        return copy;
    }

    private static int HeaderLength(byte[] bytes)
    {
        using var r = new BinaryReader(new MemoryStream(bytes), System.Text.Encoding.UTF8);
        r.ReadBytes(10); // magic, version, seed
        r.ReadString();
        r.ReadString();
        int argc = r.Read7BitEncodedInt();
        for (int i = 0; i < argc; i++) r.ReadString();
        r.Read7BitEncodedInt(); // the chapter
        r.ReadUInt16();
        return (int)r.BaseStream.Position;
    }

    public static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0x5A;
        return copy;
    }

    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }
}
