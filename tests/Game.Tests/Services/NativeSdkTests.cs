/*
 * Drives the native SDK library through the game's wrappers and checks what comes back. NativeStub
 * plays the other side: it makes the library emit log lines, scripts or seals configuration texts,
 * and reads the library's call journal and state. Log lines arrive on the SDK's thread and wait in
 * a list until libNativeZepSDK.Update hands them to the callback, so the log tests emit, call
 * WaitIdle, and then pump. A ServiceScene is created before the services are touched in the tests
 * that need a clean state.
 */
using System.Text;

namespace GearHawks.Game.Tests.Services;

/// <summary>The native SDK library itself: its entries, log relay, analytics, notification state and configuration cipher.</summary>
public sealed class NativeSdkTests
{
    /// <summary>
    /// Entry names as the library exports them. A name is looked up as text at run time, so a
    /// misspelt or dropped export shows only when it is required; this list makes it show here.
    /// </summary>
    public static TheoryData<string> Entries => new()
    {
        "ZepSDKManager_SetReadWritePath", "ZepSDKManager_InitApp", "ZepSDKManager_SetUserInfo", "ZepSDKManager_SetLogLevel",
        "ZepSDKManager_SetLogCallback", "ZepSDKManager_Update", "ZepSDKManager_OnApplicationPause", "ZepSDKManager_OnApplicationQuit",
        "ZepSDK_DataReport_Send", "ZepSDK_DataReport_SendSDK", "ZepSDK_DataReport_Send_Performance", "ZepSDK_DataReport_RefreshReport",
        "ZepSDK_CrashlyticsManager_MainThreadThrowable", "ZepSDK_CrashlyticsManager_ThreadThrowable", "ZepSDK_AnalyticsManager_SetListener",
        "ZepSDK_AnalyticsManager_TrackEvent", "ZepSDK_AnalyticsManager_TrackEventWithToken", "ZepSDK_AppConfigManager_DecryptConfig",
        "ZepSDKManager_UpdateNotification", "_IOS_GetSavedUDID", "_IOS_GetIDFA",
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void The_library_exports_every_entry(string entry)
    {
        // Checked first so that a library that failed to load reports its load error instead of a
        // missing entry.
        Assert.True(ZepSdkNative.IsAvailable, ZepSdkNative.LoadError);
        Assert.NotEqual(0, ZepSdkNative.Require(entry));
    }

    [Fact]
    public void Log_lines_from_the_sdk_thread_reach_the_callback_at_the_next_pump_in_order_on_the_main_thread()
    {
        using var scene = new ServiceScene();
        var got = new List<(int Level, string Text, int Thread)>();
        // Records the thread together with the line, because the test is about where the callback
        // runs as well as what it gets.
        libNativeZepSDK.SetLogCallback((level, text) => got.Add((level, text, Environment.CurrentManagedThreadId)));
        NativeStub.EmitLog(2, "one");
        NativeStub.EmitLog(3, "two");
        NativeStub.EmitLog(4, "три");
        // Without this wait the counts below would race with the SDK's thread, which may not have
        // delivered the three lines yet.
        NativeStub.WaitIdle();

        // The lines have arrived but only wait: nothing may reach the callback until Update is
        // called.
        Assert.Empty(got);
        Assert.Equal(3, libNativeZepSDK.PendingLogLines);
        libNativeZepSDK.Update();

        // The Cyrillic line also checks that text outside ASCII survives the trip through the
        // native side as UTF-8.
        Assert.Equal([(2, "one"), (3, "two"), (4, "три")], got.Select(g => (g.Level, g.Text)));
        Assert.All(got, g => Assert.Equal(Environment.CurrentManagedThreadId, g.Thread));
        Assert.Equal(0, libNativeZepSDK.PendingLogLines);
    }

    [Fact]
    public void A_log_callback_that_makes_the_sdk_log_again_does_not_deadlock_and_its_line_comes_next_pump()
    {
        using var scene = new ServiceScene();
        var got = new List<string>();
        libNativeZepSDK.SetLogCallback((_, text) =>
        {
            got.Add(text);
            if (text != "first") return;
            // The SDK's thread delivers the new line while this callback runs; waiting for it needs the list free.
            NativeStub.EmitLog(2, "from the callback");
            NativeStub.WaitIdle();
        });
        NativeStub.EmitLog(2, "first");
        NativeStub.WaitIdle();

        // The pump runs on a thread of its own so that a deadlock ends in a failed Join after a
        // minute, not in a hung test run. As a background thread it does not keep the process
        // alive if it is stuck.
        var pump = new Thread(libNativeZepSDK.Update) { IsBackground = true };
        pump.Start();
        Assert.True(pump.Join(TimeSpan.FromMinutes(1)), "the pump deadlocked");
        // The line emitted by the callback had already arrived during this pump, yet it is not
        // delivered: a pump hands out just the lines that were waiting when it began. This keeps a
        // callback that logs from pumping without end.
        Assert.Equal(["first"], got);
        libNativeZepSDK.Update();
        Assert.Equal(["first", "from the callback"], got);
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_the_next_line_still_goes()
    {
        using var scene = new ServiceScene();
        var got = new List<string>();
        libNativeZepSDK.SetLogCallback((_, text) =>
        {
            // Throws for the first of two lines waiting in the same pump, so "good" arrives only
            // if the exception is caught per line and not around the whole loop.
            if (text == "bad") throw new InvalidOperationException("no");
            got.Add(text);
        });
        NativeStub.EmitLog(2, "bad");
        NativeStub.EmitLog(2, "good");
        NativeStub.WaitIdle();
        libNativeZepSDK.Update();

        Assert.Equal(["good"], got);
        Assert.Contains("libNativeZepSDK, Update, Sync, Callback Exception: no", scene.Warnings);
    }

    [Fact]
    public void Without_a_game_callback_sdk_lines_are_not_kept_and_a_null_callback_is_ignored()
    {
        using var scene = new ServiceScene();
        // A null callback must not reach the library: the call journal below holds no
        // SetLogCallback entry. With nothing registered, the emitted line leaves no pending line
        // behind that would pile up unread.
        libNativeZepSDK.SetLogCallback(null);
        NativeStub.EmitLog(2, "nobody listens");
        NativeStub.WaitIdle();
        Assert.Equal(0, libNativeZepSDK.PendingLogLines);
        Assert.Empty(NativeStub.Calls("ZepSDKManager_SetLogCallback"));
    }

    [Fact]
    public void The_sdk_logs_its_own_work_through_the_callback_filtered_by_the_level()
    {
        using var scene = new ServiceScene();
        var got = new List<string>();
        // Registered before StartSdk, since the line about InitApp is logged during start and
        // would be missed by a later callback.
        ZepSDKManager.Instance.SetLogCallback((_, text) => got.Add(text));
        ZepSDKManager.Instance.SetLogLevel(1);
        ServiceScene.StartSdk();
        VantrelSDKTool.ReportEvent("lvl", []);
        NativeStub.WaitIdle();
        libNativeZepSDK.Update();
        Assert.Contains("InitApp: gearhawk", got);
        Assert.Contains("DataReport: event lvl", got);

        // Raising the level from 1 to 4 makes the SDK drop the kind of line that was seen above.
        ZepSDKManager.Instance.SetLogLevel(4);
        // Forgets the lines of the first half, so that Empty speaks only for what was logged after
        // the level changed.
        got.Clear();
        VantrelSDKTool.ReportEvent("quiet", []);
        NativeStub.WaitIdle();
        libNativeZepSDK.Update();
        Assert.Empty(got);
    }

    [Theory]
    [InlineData(new[] { "{\"p\":10}" }, "{\"p\":10}")]
    [InlineData(new[] { "{\"p\":10}", "{\"p\":55}", "{\"p\":100}" }, "{\"p\":100}")]
    public void The_progress_notification_keeps_its_last_state(string[] updates, string last)
    {
        using var scene = new ServiceScene();
        foreach (var u in updates) NotificationProgressManager.Instance.UpdateNotification(u);
        // State holds just the last text, while the journal counts the calls: three updates give
        // "{\"p\":100}" and a count of 3, so no update was merged or skipped on the way.
        Assert.Equal(last, NativeStub.State("notification"));
        Assert.Equal(updates.Length, NativeStub.Calls("ZepSDKManager_UpdateNotification").Count);
    }

    [Theory]
    [InlineData("kqzvmtrlwhpaendx", "{\"shop\":{\"open\":true}}")]
    [InlineData("abcdefghijklmnop", "")]
    [InlineData("short", "ünïcødé and a longer text that spans many cipher words 0123456789")]
    public void A_configuration_text_decrypts_with_its_secret_only(string secret, string plain)
    {
        using var scene = new ServiceScene();
        string sealedText = NativeStub.Encrypt(secret, plain);
        Assert.NotEqual(plain, sealedText);

        Assert.Equal(plain, libNativeCommon.AppConfigManager_DecryptConfig(secret, sealedText));
        // A wrong secret yields an empty text rather than garbage or an exception, so a caller can
        // test for empty alone.
        Assert.Equal(string.Empty, libNativeCommon.AppConfigManager_DecryptConfig("zzzzzzzzzzzzzzzz", sealedText));
    }

    [Fact]
    public void The_game_decrypts_with_the_application_secret_from_its_settings()
    {
        using var scene = new ServiceScene();
        // Set before StartSdk, because the secret reaches the SDK with the init call. The text is
        // sealed with the same secret, so it opens only if the setting is really the one handed
        // over.
        ContentSettings.Override(ServiceSettings.ZepSdkAppSecretName, "settingssecretab");
        string sealedText = NativeStub.Encrypt("settingssecretab", "{\"event\":\"double xp\"}");
        Assert.Equal(string.Empty, ZepAppConfigManager.Instance.DecryptConfig(sealedText)); // before init the SDK has no secret

        ServiceScene.StartSdk();
        Assert.Equal("{\"event\":\"double xp\"}", ZepAppConfigManager.Instance.DecryptConfig(sealedText));
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void Decrypting_an_empty_text_gives_an_empty_text_without_calling_the_sdk(string? text)
    {
        using var scene = new ServiceScene();
        Assert.Equal(string.Empty, ZepAppConfigManager.Instance.DecryptConfig(text));
        // The wrapper answers null and empty input itself; the empty journal proves that no native
        // call was made.
        Assert.Empty(NativeStub.Calls("ZepSDK_AppConfigManager_DecryptConfig"));
    }

    [Theory]
    [InlineData("not base64!")]
    [InlineData("QUJD")]
    [InlineData("WkMBAAAAAAAAAAAA")]
    public void Text_that_is_not_an_encrypted_configuration_gives_an_empty_text(string text)
    {
        using var scene = new ServiceScene();
        // Started so that a secret is set; otherwise the empty result could come from the missing
        // secret instead of the bad text.
        ServiceScene.StartSdk();
        Assert.Equal(string.Empty, ZepAppConfigManager.Instance.DecryptConfig(text));
    }

    /// <summary>
    /// The reported length decides how much is read, not the end of the text: "hello world" with 5
    /// gives "hello". "naïve" needs 6 because ï takes two bytes. A null buffer gives an empty text
    /// without a warning, whereas a length of -1, or bytes such as 0xFF that UTF-8 does not allow,
    /// gives an empty text and a warning.
    /// </summary>
    public static TheoryData<byte[]?, int, string, string?> ScriptedBuffers => new()
    {
        // buffer, the length the SDK reports, the text, a warning that must appear
        { null, 5, "", null },
        { Encoding.UTF8.GetBytes("hello"), 5, "hello", null },
        { Encoding.UTF8.GetBytes("hello world"), 5, "hello", null },
        { Encoding.UTF8.GetBytes("hello"), -1, "", "libNativeCommon, AppConfigManager_DecryptConfig, Exception 1: " },
        { [0xFF, 0xFE, 0x41], 3, "", "libNativeCommon, AnsiToUnicode, Exception: " },
        { [], 0, "", null },
        { Encoding.UTF8.GetBytes("naïve"), 6, "naïve", null },
    };

    [Theory]
    [MemberData(nameof(ScriptedBuffers))]
    public void The_decrypted_buffer_is_read_for_its_length_as_utf8_and_freed(byte[]? buffer, int length, string text, string? warning)
    {
        using var scene = new ServiceScene();
        NativeStub.ScriptDecrypt(buffer, length);
        // The input text does not matter here: the scripted buffer is what the decryption returns.
        Assert.Equal(text, ZepAppConfigManager.Instance.DecryptConfig("anything"));
        // Only the start of the warning is compared, as the rest is the runtime's exception
        // message. Cases without an expected warning must leave the scene with none at all.
        if (warning is not null) Assert.Contains(scene.Warnings, w => w.StartsWith(warning, StringComparison.Ordinal));
        else Assert.Empty(scene.Warnings);
    }

    [Fact]
    public void Test_crashes_are_recorded_and_do_not_end_the_process_unless_asked()
    {
        using var scene = new ServiceScene();
        ServiceScene.StartSdk();
        libNativeZepSDK.MainThreadThrowable();
        libNativeZepSDK.ThreadThrowable();
        // Read from the SDK's journal file, where both entries have the kind "crash" and empty
        // JSON. Getting this far also shows that neither call ended the process.
        Assert.Equal(["main {}", "worker {}"], NativeStub.Reported(scene.Data, "crash"));

        // The game's own entry point goes on to the platform's crash class, whose recorded calls
        // are checked.
        VantrelSDKTool.MainThreadThrowable();
        Assert.Contains("MainThreadThrowable()", DesktopPlatform.Crashlytics.Calls);
    }

    [Fact]
    public void The_ios_identifiers_are_empty_on_this_platform()
    {
        Assert.Equal(string.Empty, libNativeZepSDK.GetSavedUDID());
        Assert.Equal(string.Empty, libNativeZepSDK.GetIDFA());
    }
}
