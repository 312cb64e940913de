/*
 * Follows reported events from the game's calls to the native SDK's journal. Before the SDK is
 * initialised, reports go to queue files, two lines per event: the name, then its JSON. StartSdk
 * replays the files, game events first, and later reports go straight through. The tests seed or
 * read the queue files in the scene's data folder, start the SDK, and compare with
 * NativeStub.Reported, Journal or State. Others cover start order, threads, tutorial steps, pause
 * and quit, and failures that must end as log messages.
 */
using System.Text;
using System.Text.Json;
using GearHawks.Engine;

namespace GearHawks.Game.Tests.Services;

/// <summary>Events reported through the real native SDK: the queue before init, the replay, the stages and steps.</summary>
public sealed class EventReportingTests
{
    /// <summary>
    /// Builds a dictionary from alternating keys and values, so D("a", "1") is one pair and D() is
    /// empty. An odd number of arguments throws, and a repeated key keeps its last value.
    /// </summary>
    private static Dictionary<string, string> D(params string[] kv)
    {
        var d = new Dictionary<string, string>();
        for (int i = 0; i < kv.Length; i += 2) d[kv[i]] = kv[i + 1];
        return d;
    }

    [Fact]
    public void Events_before_init_are_queued_in_order_then_sent_first_and_the_file_is_deleted()
    {
        using var scene = new ServiceScene();
        VantrelSDKTool.ReportEvent("first", D("a", "1"));
        VantrelSDKTool.ReportEvent("second", D("b", "2"));

        // One event takes two lines, the name and then the JSON; the replay depends on this
        // pairing.
        Assert.Equal(["first", "{\"a\":\"1\"}", "second", "{\"b\":\"2\"}"], File.ReadAllLines(scene.EventQueue));
        Assert.Empty(NativeStub.Reported(scene.Data));

        ServiceScene.StartSdk();
        // Reported after the start, so it must land behind the two replayed events and must not
        // create the file again.
        VantrelSDKTool.ReportEvent("third", D("c", "3"));

        Assert.False(File.Exists(scene.EventQueue));
        Assert.Equal(["first {\"a\":\"1\"}", "second {\"b\":\"2\"}", "third {\"c\":\"3\"}"], NativeStub.Reported(scene.Data));
    }

    [Fact]
    public void Sdk_events_have_their_own_queue_and_replay_after_the_game_events()
    {
        using var scene = new ServiceScene();
        // The SDK event is reported before the game event on purpose: the replay must still send
        // the game event first, so the order comes from the queues and not from the time of the
        // report.
        ZepSDKManager.Instance.ReportSDK("sdk-one", D("k", "v"));
        VantrelSDKTool.ReportEvent("game-one", D());
        Assert.Equal(["sdk-one", "{\"k\":\"v\"}"], File.ReadAllLines(scene.SdkQueue));

        ServiceScene.StartSdk();

        Assert.False(File.Exists(scene.SdkQueue));
        // Other kinds of journal entries are filtered out, so that the indexes below count only
        // replayed events.
        var kinds = NativeStub.Journal(scene.Data).Where(e => e.GetProperty("kind").GetString() is "event" or "sdk")
            .Select(e => e.GetProperty("kind").GetString() + ":" + e.GetProperty("name").GetString()).ToList();
        Assert.Equal("event:game-one", kinds[0]);
        Assert.Equal("sdk:sdk-one", kinds[1]);
    }

    /// <summary>
    /// Lines are read in pairs. In the second row "b" has no JSON line, so only "a" is replayed and
    /// the file counts as damaged. In the fourth row the bad pair is skipped and the pair after it
    /// is still sent, so one bad record does not stop the replay.
    /// </summary>
    public static TheoryData<string, string[], bool> QueueFiles => new()
    {
        // content, the events replayed, whether the file counts as damaged
        { "a\n{\"x\":\"1\"}\nb\n{\"y\":\"2\"}\n", ["a {\"x\":\"1\"}", "b {\"y\":\"2\"}"], false },
        { "a\n{\"x\":\"1\"}\nb\n", ["a {\"x\":\"1\"}"], true },                          // odd number of lines
        { "a\n{\"x\":\"1\"}\nb\n{\"y\":", ["a {\"x\":\"1\"}"], true },                    // torn last record
        { "a\nnot json\nb\n{\"y\":\"2\"}\n", ["b {\"y\":\"2\"}"], true },                // a JSON line that is not JSON
        { "a\r\n{\"x\":\"1\"}\r\n", ["a {\"x\":\"1\"}"], false },                         // written on another platform
        { "line\\nbreak\n{}\n", ["line\nbreak {}"], false },                             // an escaped line break in a name
    };

    [Theory]
    [MemberData(nameof(QueueFiles))]
    public void A_queue_file_replays_its_complete_pairs_and_a_damaged_one_is_moved_aside(string content, string[] replayed, bool damaged)
    {
        using var scene = new ServiceScene();
        File.WriteAllText(scene.EventQueue, content);

        ServiceScene.StartSdk();

        Assert.Equal(replayed, NativeStub.Reported(scene.Data));
        // The queue file is gone from its place either way, deleted when sound and renamed when
        // damaged, so the next start cannot replay it again.
        Assert.False(File.Exists(scene.EventQueue));
        // A damaged file keeps its content under a name with a suffix, and a warning tells of it.
        var aside = Directory.GetFiles(scene.Data, "EventSaved.dat.damaged-*");
        Assert.Equal(damaged ? 1 : 0, aside.Length);
        Assert.Equal(damaged, scene.Warnings.Any(w => w.Contains("EventSaved.dat was damaged", StringComparison.Ordinal)));
    }

    [Fact]
    public void Bytes_that_are_not_utf8_mark_the_file_damaged_but_the_clean_pairs_still_go()
    {
        using var scene = new ServiceScene();
        // 0xFF and 0xFE never occur in valid UTF-8. They stand where the second event's name
        // belongs, so the first pair is still whole and must be sent.
        byte[] bytes = [.. Encoding.UTF8.GetBytes("a\n{\"x\":\"1\"}\n"), 0xFF, 0xFE, (byte)'\n', .. Encoding.UTF8.GetBytes("{}\n")];
        File.WriteAllBytes(scene.EventQueue, bytes);

        ServiceScene.StartSdk();

        Assert.Equal("a {\"x\":\"1\"}", NativeStub.Reported(scene.Data)[0]);
        Assert.Single(Directory.GetFiles(scene.Data, "EventSaved.dat.damaged-*"));
    }

    [Fact]
    public void A_name_or_value_with_line_breaks_keeps_the_queue_two_lines_per_event()
    {
        using var scene = new ServiceScene();
        // A raw line break in a name or value would shift each later line by one and break the
        // pairing.
        VantrelSDKTool.ReportEvent("two\nlines", D("rank", "1\n2", "note", "say \"hi\"\r\n"));

        var lines = File.ReadAllLines(scene.EventQueue);
        Assert.Equal(2, lines.Length);
        using (var doc = JsonDocument.Parse(lines[1]))
        {
            Assert.Equal("1\n2", doc.RootElement.GetProperty("rank").GetString());
            // This value is URL-encoded: the space becomes +, the quotes %22 and the line break
            // %0d%0a. The "rank" value above passes through unencoded, and only JSON escaping
            // keeps its line break off the file's lines.
            Assert.Equal("say+%22hi%22%0d%0a", doc.RootElement.GetProperty("note").GetString());
        }

        ServiceScene.StartSdk();
        // The replay undoes the escaping, so the SDK receives the name with its real line break.
        Assert.Equal("two\nlines", NativeStub.Journal(scene.Data).Single(e => e.GetProperty("kind").GetString() == "event").GetProperty("name").GetString());
    }

    /// <summary>
    /// A line break between tokens can simply go, but one inside a string is part of the value and
    /// has to be escaped. In the third row an escaped quote comes just before the break, so code
    /// that took it for the end of the string would lose the break.
    /// </summary>
    [Theory]
    [InlineData("{\n  \"a\": \"x\"\n}", "x")]
    [InlineData("{\"a\":\"x\ny\"}", "x\ny")]
    [InlineData("{\"a\":\"q\\\"\r\n\"}", "q\"\r\n")]
    public void Queued_json_is_kept_on_one_line_with_its_meaning(string json, string value)
    {
        using var scene = new ServiceScene();
        // Calls the queue's writer directly, so the JSON reaches it exactly as given, without the
        // value encoding that ReportEvent applies.
        ZepSDKManager.EventReportDataPersistenceService.SaveReport("n", json);
        var lines = File.ReadAllLines(scene.EventQueue);
        Assert.Equal(2, lines.Length);
        using var doc = JsonDocument.Parse(lines[1]);
        Assert.Equal(value, doc.RootElement.GetProperty("a").GetString());
    }

    [Fact]
    public void A_queue_written_while_a_previous_write_was_torn_keeps_the_old_queue()
    {
        using var scene = new ServiceScene();
        VantrelSDKTool.ReportEvent("kept", D());
        // A crash between writing the temporary file and the rename leaves the temporary file behind.
        File.WriteAllText(scene.EventQueue + ".tmp", "half a rec");
        // This write has to replace the leftover temporary file: its half record must neither
        // reach the queue nor block the new event.
        VantrelSDKTool.ReportEvent("next", D());

        Assert.Equal(["kept", "{}", "next", "{}"], File.ReadAllLines(scene.EventQueue));
        Assert.False(File.Exists(scene.EventQueue + ".tmp"));
    }

    [Fact]
    public void An_event_off_the_main_thread_is_dropped_with_a_warning()
    {
        using var scene = new ServiceScene();
        // Creates the instance on this thread first, so that the second thread is refused by
        // ReportData itself and not while the manager is being created.
        _ = ZepSDKManager.Instance;
        var thread = new Thread(() => ZepSDKManager.Instance.ReportData("off", D()));
        thread.Start();
        thread.Join();

        Assert.False(File.Exists(scene.EventQueue));
        Assert.Contains("ZepSDKManager, ReportData can only be called from the main thread.", scene.Warnings);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void ReportEvent_with_a_null_name_or_dictionary_sends_nothing(bool nullName, bool nullDictionary)
    {
        using var scene = new ServiceScene();
        ServiceScene.StartSdk();
        // Counted after the start, so that anything the start itself reports does not matter.
        int before = NativeStub.Reported(scene.Data).Count;
        VantrelSDKTool.ReportEvent(nullName ? null : "e", nullDictionary ? null : D());

        Assert.Equal(before, NativeStub.Reported(scene.Data).Count);
        Assert.Contains("ReportEvent param is error!", Logger.PendingMessages);
    }

    /// <summary>
    /// The stages begin at 0, 0.3, 0.6 and 1, and a call moves on by one stage at most. In the
    /// first row 0 sends stage 1, 0.29 sends nothing and 0.3 sends stage 2. In the second row
    /// progress jumps to 1, so stages 2, 3 and 4 need three calls, and the last two calls send
    /// nothing. A negative value reaches no stage.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0f, 0.29f, 0.3f }, new[] { "1", "2" })]
    [InlineData(new[] { 0f, 1f, 1f, 1f, 1f, 1f }, new[] { "1", "2", "3", "4" })]
    [InlineData(new[] { 0.1f, 0.2f, 0.35f, 0.59f, 0.6f, 0.99f, 1f }, new[] { "1", "2", "3", "4" })]
    [InlineData(new[] { -0.5f }, new string[0])]
    public void ReportUpdate_reports_at_most_one_stage_per_call(float[] progress, string[] stages)
    {
        using var scene = new ServiceScene();
        ServiceScene.StartSdk();
        foreach (var p in progress) VantrelSDKTool.ReportUpdate(p);

        // Only the "resource" events are compared, since the start may report others.
        var sent = NativeStub.Reported(scene.Data).Where(r => r.StartsWith("resource ", StringComparison.Ordinal)).ToList();
        Assert.Equal(stages.Select(s => "resource {\"process\":\"" + s + "\"}"), sent);
    }

    [Fact]
    public void A_tutorial_step_is_reported_once_also_across_restarts()
    {
        using var scene = new ServiceScene();
        ServiceScene.StartSdk();
        VantrelSDKTool.ReportNewbieGuide("101");
        VantrelSDKTool.ReportNewbieGuide("101");

        EngineRuntime.Quit(); // the settings are written when the game quits
        SettingsStore.Reload(); // what the next run reads
        // Clears what the process remembers, so that only the saved setting can hold back the
        // repeated step 101. Step 102 shows that new steps still go out.
        ServiceScene.ForgetProcessState();
        ServiceScene.StartSdk();
        VantrelSDKTool.ReportNewbieGuide("101");
        VantrelSDKTool.ReportNewbieGuide("102");

        Assert.Equal(["newbie_guide {\"stepid\":\"101\"}", "newbie_guide {\"stepid\":\"102\"}"],
            NativeStub.Reported(scene.Data).Where(r => r.StartsWith("newbie_guide", StringComparison.Ordinal)));
        Assert.Equal(1, SettingsStore.GetInt("newbie_guide101"));
    }

    [Fact]
    public void The_creation_time_is_kept_from_the_first_start_and_goes_to_the_user_info()
    {
        using var scene = new ServiceScene();
        // Stored before the start, as an earlier run would have left it; the start must keep it
        // rather than write the current time.
        SettingsStore.SetString("usercreatetime", "1700000000");
        ServiceScene.StartSdk();

        Assert.Equal("1700000000", VantrelSDKTool.UserCreateTime);
        Assert.Equal("{\"zone\":\"0\",\"account\":\"0\",\"userCreateTime\":\"1700000000\"}", NativeStub.State("userInfo"));
        var report = NativeStub.Journal(scene.Data);
        VantrelSDKTool.ReportDevice(640, 480);
        // The report goes straight to the ready SDK, so it is the newest journal entry. It carries
        // the app and account of the session besides its own width and height, which are sent as
        // strings.
        var device = NativeStub.Journal(scene.Data).Last();
        Assert.Equal("gh2_device", device.GetProperty("name").GetString());
        Assert.Equal("{\"width\":\"640\",\"height\":\"480\"}", device.GetProperty("json").GetString());
        Assert.Equal("gearhawk", device.GetProperty("app").GetString());
        Assert.Equal("0", device.GetProperty("account").GetString());
    }

    [Fact]
    public void A_fresh_installation_stores_the_start_time_in_whole_seconds()
    {
        using var scene = new ServiceScene();
        // Taken before the start, so that the stored time must lie between the two clock readings,
        // with a second to spare on each side for rounding.
        long before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        ServiceScene.StartSdk();
        long stored = long.Parse(SettingsStore.GetString("usercreatetime"), System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(stored, before - 1, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 1); // rounded to the nearest second
    }

    [Fact]
    public void The_pump_runs_on_every_eleventh_frame_once_the_sdk_is_ready()
    {
        using var scene = new ServiceScene();
        ServiceScene.StartSdk();
        // Ten frames pass without a pump and the eleventh runs it. A change to the interval must
        // change both frame counts here.
        scene.Frames(10);
        Assert.Equal("0.000", NativeStub.State("pumpedSeconds"));
        scene.Frames(1);
        Assert.NotEqual("0.000", NativeStub.State("pumpedSeconds"));
    }

    [Fact]
    public void Pause_resume_and_quit_reach_the_sdk()
    {
        using var scene = new ServiceScene();
        ServiceScene.StartSdk();
        // The engine's own pause and quit events are used, not the manager's methods, so the test
        // covers the whole way from the engine to the SDK.
        Application.SetPaused(true);
        Assert.Equal("1", NativeStub.State("paused"));
        Application.SetPaused(false);
        Assert.Equal("0", NativeStub.State("paused"));
        EngineRuntime.Quit();
        Assert.Equal("1", NativeStub.State("quit"));
    }

    [Fact]
    public void RefreshReport_and_performance_reports_go_straight_to_the_sdk_and_the_key_is_not_written()
    {
        using var scene = new ServiceScene();
        ServiceScene.StartSdk();
        ZepSDKManager.Instance.ReportPerformance("http://127.0.0.1:9/perf", "app", "perf-secret-key", "fps", D("v", "60"));
        ZepSDKManager.Instance.RefreshReport();

        var perf = NativeStub.Journal(scene.Data).Single(e => e.GetProperty("kind").GetString() == "performance");
        Assert.Equal("performance", perf.GetProperty("kind").GetString());
        Assert.Equal("http://127.0.0.1:9/perf", perf.GetProperty("url").GetString());
        // RefreshReport asks the SDK to flush once; the performance report does not add a flush of
        // its own.
        Assert.Equal("1", NativeStub.State("flushes"));
        // Searches the raw journal text rather than one field, so the key may not turn up anywhere
        // in it.
        Assert.DoesNotContain("perf-secret-key", File.ReadAllText(Path.Combine(scene.Data, "ZepSDKJournal.jsonl")), StringComparison.Ordinal);
    }

    [Fact]
    public void The_device_identifier_comes_from_the_sdk_device_class_and_is_empty_when_it_fails()
    {
        using var scene = new ServiceScene();
        DesktopPlatform.DeviceUtils.UniqueIdentifier = "device-42";
        Assert.Equal("device-42", VantrelSDKTool.GetUniqueIdentifier());

        // A Java exception must not reach the caller: it becomes a warning and an empty
        // identifier.
        DesktopPlatform.DeviceUtils.FailCalls("#GetDeviceUniqueIdentifier", "java.lang.SecurityException: denied");
        Assert.Equal(string.Empty, VantrelSDKTool.GetUniqueIdentifier());
        Assert.Contains("libNativeZepSDK, GetUniqueIdentifier, Exception: java.lang.SecurityException: denied", scene.Warnings);
    }

    [Fact]
    public void Init_prepares_the_android_side_and_gives_the_sdk_the_writable_folder_first()
    {
        using var scene = new ServiceScene();
        ServiceScene.StartSdk();

        // The looper is set on the instance, so getInstance has to come first; neither call may be
        // repeated.
        Assert.Equal(["getInstance()", "#SetMainThreadLooper()"], DesktopPlatform.SdkManager.Calls);
        Assert.Same(JavaBridge.CurrentActivity, DesktopPlatform.ActivityUtil.CurrentActivity);
        var entries = NativeStub.Calls().Select(c => c.Entry).ToList();
        // The SDK keeps its journal in this folder, so it must know the path before InitApp runs.
        Assert.True(entries.IndexOf("ZepSDKManager_SetReadWritePath") < entries.IndexOf("ZepSDKManager_InitApp"));
        Assert.Equal(scene.Data, NativeStub.State("readWritePath"));
        Assert.True(ZepSDKManager.IsInited);
        // The start also creates a game object with this name in the scene.
        Assert.NotNull(GameObject.Find(ZepSDKManager.MonoBehaviorObjectName));
    }

    [Fact]
    public void The_start_records_its_thread_as_the_main_thread_before_it_creates_java_objects()
    {
        using var scene = new ServiceScene();
        // Forgets the manager's state, so that the launch below goes through the whole start
        // again.
        ZepSDKManager.ResetForTests();
        // A launch on a thread the process has not seen yet, as the first frame of a fresh process is.
        var launch = new Thread(ServiceScene.StartSdk);
        // The join keeps the two threads from running at the same time, so the results can be read
        // without a lock.
        launch.Start();
        launch.Join();

        Assert.DoesNotContain(Logger.PendingMessages, m => m.Contains("can only be called from the main thread", StringComparison.Ordinal));
        Assert.Equal(["getInstance()", "#SetMainThreadLooper()"], DesktopPlatform.SdkManager.Calls);
        // The launch thread has ended but is still recorded as the main one. This makes the test's
        // thread the main thread again, or later calls from it would be refused.
        ThreadUtil.InitMainThread();
    }

    [Fact]
    public void A_failing_android_step_is_a_warning_and_the_start_goes_on()
    {
        using var scene = new ServiceScene();
        // The failure hits the first Java call of the start, so the warning shows that the step
        // was tried and IsInited that the start went on past it.
        DesktopPlatform.SdkManager.FailCalls("getInstance", "java.lang.ClassNotFoundException");
        ServiceScene.StartSdk();

        Assert.Contains("libNativeZepSDK, SetMainThreadLooper, Exception: java.lang.ClassNotFoundException", scene.Warnings);
        Assert.True(ZepSDKManager.IsInited);
    }

    [Fact]
    public void InitApp_with_no_information_is_an_error_and_the_sdk_stays_not_ready()
    {
        using var scene = new ServiceScene();
        // A null argument is refused with false and a logged error rather than an exception, and
        // the ready flag stays off.
        Assert.False(ZepSDKManager.Instance.InitApp(null));
        Assert.Contains("ZepSDKManager, InitApp, applicationInfo is null", Logger.PendingMessages);
        Assert.False(ZepSDKManager.IsInited);
    }

    [Fact]
    public void A_throwing_init_callback_is_logged_and_init_reports_failure()
    {
        using var scene = new ServiceScene();
        // Calls the native wrapper directly, with a callback that throws: the exception is caught
        // there and turned into false.
        bool result = libNativeZepSDK.InitApp("{}", _ => throw new InvalidOperationException("boom"));
        Assert.False(result);
        Assert.Contains("libNativeZepSDK, InitApp, Callback Exception: boom", scene.Warnings);
    }

    [Fact]
    public void The_consent_start_step_calls_back_at_once()
    {
        using var scene = new ServiceScene();
        int calls = 0;
        ZepSDKManager.Instance.IOSRequestIDFAAuth(() => calls++);
        // The callback has already run when the call returns, with no frame in between, and
        // exactly once. The manager holds a start callback afterwards.
        Assert.Equal(1, calls);
        Assert.NotNull(ZepSDKManager.Instance.startCallback);
    }
}
