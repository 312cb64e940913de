/*
 * Runs the Lua settings panel module in a LuaHost and checks from C# what it shows, saves and asks
 * of the platform services. The constructor prepares scene, log listener, host, mixer and quality
 * component in that order; tests then open the panel through Open, press its buttons by name and
 * read texts, mixer levels and saved settings. The outer class lets the services answer at once,
 * while the nested class holds answers back until a test gives them. Settings store, screen,
 * quality level and desktop services are reached through static members, so a test sees what
 * earlier steps left there.
 */
using System.Numerics;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;
using GearHawks.Game.Tests.Demo;
using GearHawks.Game.Tests.Services;

namespace GearHawks.Game.Tests.UI;

/// <summary>
/// The demo's settings panel (Lua/UI/SettingsPanel.lua) in a bare host: its buttons switch the game's mixer, set the
/// quality through the quality component, sign in with the desktop's Play Games and Facebook stand-ins and share a
/// score, showing what came back.
/// </summary>
public sealed class SettingsPanelTests : IDisposable
{
    private readonly ServiceScene _scene;
    private readonly LuaHost _host;
    /// <summary>
    /// Filled by OnLog. Most tests end by asserting that it is empty, since an error that is only
    /// logged would otherwise pass unnoticed.
    /// </summary>
    private readonly List<string> _errors = [];
    private readonly AudioMixer _mixer;
    private readonly AutoSetGameQuality _quality;

    /// <summary>
    /// xUnit makes a new instance through this public constructor for each test case, so scene,
    /// host and error list are not carried from one test to the next.
    /// </summary>
    public SettingsPanelTests() : this(autoAnswer: true) { }

    private SettingsPanelTests(bool autoAnswer)
    {
        _scene = new ServiceScene(autoAnswer);
        EngineLog.ConsoleOutput = false;
        // Subscribed before the host exists, so errors logged while the Lua module loads are
        // caught as well.
        EngineLog.MessageReceived += OnLog;
        _host = new LuaHost();
        // Makes the types of the numerics, engine and game assemblies known to Lua. This and the
        // loader must come before the require below, which finds the module through the loader.
        _host.RegisterAssembly(typeof(Vector3).Assembly);
        _host.RegisterAssembly(typeof(GameObject).Assembly);
        _host.RegisterAssembly(typeof(BattleScript).Assembly);
        _host.AddLoader(DemoScripts.Load, DemoScripts.Prefix);
        // Assigned without local, so the module stays a global that later DoString and Evaluate
        // calls can use.
        _host.DoString("SettingsPanel = require('UI.SettingsPanel')", "@test");

        // The game's audio and quality as the battle's presentation builds them.
        _mixer = new AudioMixer("GameMixer");
        // The second argument is the name of the mixer parameter that Decibels reads back.
        _mixer.AddGroup("Music", AudioMixerScript.BGMVolume);
        _mixer.AddGroup("Sound", AudioMixerScript.AudioVolume);
        var audio = new GameObject("Audio").AddComponent<AudioMixerScript>();
        audio.mixer = _mixer;
        _quality = new GameObject("GameQuality").AddComponent<AutoSetGameQuality>();
        // Gives the audio and quality components frames to start in before a test uses them.
        _scene.Frames(2);
    }

    /// <summary>
    /// The log event is static: without the removal it would keep this instance alive and go on
    /// adding other tests' errors to its list. The host is closed before the scene whose objects
    /// its scripts use.
    /// </summary>
    public void Dispose()
    {
        EngineLog.MessageReceived -= OnLog;
        _host.Dispose();
        _scene.Dispose();
    }

    private void OnLog(string condition, string stack, LogType type)
    {
        // Plain messages and warnings are let through; only the message text is kept, not the
        // stack.
        if (type is LogType.Error or LogType.Exception or LogType.Assert) _errors.Add(condition);
    }

    private object? Eval(string lua) => _host.Evaluate(lua);

    /// <summary>
    /// The argument text is pasted into Lua source, so "nil, 4321" passes two arguments: the close
    /// callback and the score. Open returns false if a panel is already open, so the assertion also
    /// makes sure that the view found belongs to this call.
    /// </summary>
    private SettingsPanelView Open(string args = "nil")
    {
        Assert.Equal(true, Eval($"return SettingsPanel.Open({args})"));
        return GameObject.FindFirstObjectOfType<SettingsPanelView>()!;
    }

    private float Decibels(string parameter)
    {
        // The call returns false for a parameter the mixer does not have; the assertion keeps that
        // from passing as a level of 0.
        Assert.True(_mixer.GetFloat(parameter, out float db));
        return db;
    }

    [Fact]
    public void Music_and_sound_buttons_switch_the_mixer_and_are_saved()
    {
        // No panel is open yet: the saved settings can be applied on their own. On is -2 dB and
        // off is -80 dB, and both start as on.
        _host.DoString("SettingsPanel.ApplyAudio()", "@test");
        Assert.Equal((-2f, -2f), (Decibels("BGMVolume"), Decibels("AudioVolume")));
        var view = Open();
        Assert.Equal(("ON", "ON"), (view.ButtonText("music"), view.ButtonText("sound")));

        Assert.True(view.Click("music"));
        Assert.Equal((-80f, -2f), (Decibels("BGMVolume"), Decibels("AudioVolume")));
        Assert.Equal("OFF", view.ButtonText("music"));
        // The fallback is 1, so reading 0 proves that the value was really stored.
        Assert.Equal(0, SettingsStore.GetInt("SettingsMusicOn", 1));

        // Ends with the two switches in opposite states, which would show it if one button moved
        // the other's parameter or setting.
        Assert.True(view.Click("sound"));
        Assert.True(view.Click("music"));
        Assert.Equal((-2f, -80f), (Decibels("BGMVolume"), Decibels("AudioVolume")));
        Assert.Equal(("ON", "OFF"), (view.ButtonText("music"), view.ButtonText("sound")));

        // What was saved comes back on a mixer built later (the next battle's) and on a fresh panel.
        SettingsStore.Reload();
        var later = new AudioMixer("Later");
        later.ExposeParameter("BGMVolume");
        later.ExposeParameter("AudioVolume");
        var switches = new GameObject("LaterAudio").AddComponent<AudioMixerScript>();
        switches.mixer = later;
        // Puts the component into the Lua globals so that the next call can pass it: ApplyAudio
        // works on the switches it is given instead of the ones in the scene.
        _host.Env["LaterSwitches"] = switches;
        _host.DoString("SettingsPanel.ApplyAudio(LaterSwitches)", "@test");
        Assert.True(later.GetFloat("AudioVolume", out float sound));
        Assert.Equal(-80f, sound);
        _host.DoString("SettingsPanel.Close()", "@test");
        // The closed view is gone only after a frame. Without it, Open could find the old view
        // instead of the new one.
        _scene.Frames(1);
        Assert.Equal("OFF", Open().ButtonText("sound"));
        Assert.Empty(_errors);
    }

    /// <summary>
    /// The screen is set 1080 wide, and the three levels render at widths of 480, 720 and 1080, so
    /// only the highest keeps the full width. The fallback of -1 is not a level and cannot hide a
    /// missing setting.
    /// </summary>
    [Theory]
    [InlineData("quality0", 0, 480)]
    [InlineData("quality1", 1, 720)]
    [InlineData("quality2", 2, 1080)]
    public void A_quality_button_sets_the_level_through_the_quality_component(string button, int level, int width)
    {
        Screen.SetSize(1080, 1920);
        var view = Open();
        Assert.True(view.Click(button));
        Assert.Equal(level, QualitySettings.GetQualityLevel());
        Assert.Equal(level, SettingsStore.GetInt(AutoSetGameQuality.QualityLevelKey, -1));
        Assert.Equal(width, _quality.ResolutionWidth);
        Assert.Equal(1, SettingsStore.GetInt("SettingsQualityChosen", 0));
        // The screen size is static, so it is put back for the tests that follow.
        Screen.SetSize(Screen.DefaultWidth, Screen.DefaultHeight);
        Assert.Empty(_errors);
    }

    /// <summary>
    /// Starting from 1, stepping gives 2 and then wraps to 0. Lua may hand back an integer or a
    /// floating-point number, and Convert accepts either.
    /// </summary>
    [Fact]
    public void The_quality_key_steps_round_the_three_levels_and_without_a_quality_component_the_level_is_saved()
    {
        QualitySettings.SetQualityLevel(1);
        Assert.Equal(2L, Convert.ToInt64(Eval("return SettingsPanel.StepQuality()"), System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(0L, Convert.ToInt64(Eval("return SettingsPanel.StepQuality()"), System.Globalization.CultureInfo.InvariantCulture));
        // Destroyed within the call, so no frame is needed before SetQuality has to manage without
        // the component.
        EngineObject.DestroyImmediate(_quality.GameObject);
        // 1.7 must be cut down to 1 in the script itself: Convert.ToInt64 rounds, and would turn a
        // returned 1.7 into 2.
        Assert.Equal(1L, Convert.ToInt64(Eval("return SettingsPanel.SetQuality(1.7)"), System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(1, QualitySettings.GetQualityLevel());
        Assert.Equal(1, SettingsStore.GetInt(AutoSetGameQuality.QualityLevelKey, -1));
        // A level above the range is held at the highest one, 2.
        Assert.Equal(2L, Convert.ToInt64(Eval("return SettingsPanel.SetQuality(9)"), System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Google_and_facebook_sign_ins_show_the_signed_in_name()
    {
        var view = Open();
        Assert.Equal("Not signed in", view.AccountText);
        Assert.True(view.Click("google"));
        Assert.Contains("Authenticate CanPromptAlways", DesktopPlatform.PlayGames.Calls);
        Assert.Equal("Signed in as desktop-player (Google)", view.AccountText);
        // Signed in already: the answer comes at once, without another prompt.
        Assert.True(view.Click("google"));
        // The call list still holds one prompt after two clicks, so the second click used the
        // existing sign-in.
        Assert.Single(DesktopPlatform.PlayGames.Calls, c => c == "Authenticate CanPromptAlways");

        Assert.True(view.Click("facebook"));
        Assert.Equal("Signed in as Desktop Player (Facebook)", view.AccountText);
        Assert.Contains(DesktopPlatform.Facebook.Calls, c => c.StartsWith("InitFacebook", StringComparison.Ordinal));
        Assert.Equal(ServiceSettings.FacebookAppId, DesktopPlatform.Facebook.AppId);
        Assert.True(ZEPFacebook.IsLogin);

        // A panel opened later shows who is signed in.
        _host.DoString("SettingsPanel.Close()", "@test");
        // Both services are signed in by now. The new panel shows the Facebook name, and without
        // the service in brackets that follows a fresh sign-in.
        Assert.Equal("Signed in as Desktop Player", Open().AccountText);
        Assert.Empty(_errors);
    }

    [Fact]
    public void Shares_show_their_result_and_the_score_goes_into_the_share()
    {
        var view = Open("nil, 4321");
        Assert.True(view.Click("share"));
        Assert.Equal("Shared! (post)", view.ShareText);
        // Values that are not strings become null here, so the comparisons below also require type
        // and text to be strings.
        var share = DesktopPlatform.Facebook.LastShare.ToDictionary(e => e.Key, e => e.Value as string);
        Assert.Equal("1", share["type"]);
        Assert.Contains("4321", share["text"], StringComparison.Ordinal);
        Assert.Empty(_errors);
    }

    /// <summary>
    /// A second Open returns false and leaves the first panel alone. The Lua counter goes to 1
    /// through the close button, and calling Close on a closed panel must not raise it again.
    /// </summary>
    [Fact]
    public void A_panel_opens_once_and_close_runs_its_callback_once()
    {
        _host.DoString("Closed = 0", "@test");
        var view = Open("function() Closed = Closed + 1 end");
        Assert.Equal(false, Eval("return SettingsPanel.Open(nil)"));
        Assert.Equal(true, Eval("return SettingsPanel.IsOpen()"));
        Assert.False(view.Click("no such button"));
        Assert.True(view.Click("close"));
        Assert.Equal(false, Eval("return SettingsPanel.IsOpen()"));
        _host.DoString("SettingsPanel.Close()", "@test");
        Assert.Equal(1L, Convert.ToInt64(Eval("return Closed"), System.Globalization.CultureInfo.InvariantCulture));
        _scene.Frames(1);
        Assert.Null(GameObject.FindFirstObjectOfType<SettingsPanelView>());
        Assert.Empty(_errors);
    }

    /// <summary>The stand-ins answer only when told: failures and late answers.</summary>
    public sealed class WithScriptedAnswers : IDisposable
    {
        private readonly ServiceScene _scene = new(autoAnswer: false);
        private readonly LuaHost _host = new();

        /// <summary>
        /// Opens the panel at once, with no callback and a score of 10. No mixer or quality
        /// component is made, as these tests touch only accounts and sharing.
        /// </summary>
        public WithScriptedAnswers()
        {
            _host.RegisterAssembly(typeof(Vector3).Assembly);
            _host.RegisterAssembly(typeof(GameObject).Assembly);
            _host.RegisterAssembly(typeof(BattleScript).Assembly);
            _host.AddLoader(DemoScripts.Load, DemoScripts.Prefix);
            _host.DoString("SettingsPanel = require('UI.SettingsPanel'); SettingsPanel.Open(nil, 10)", "@test");
        }

        public void Dispose()
        {
            _host.Dispose();
            _scene.Dispose();
        }

        /// <summary>
        /// Looked up again at each use, so a test never holds on to a view that has been closed.
        /// </summary>
        private static SettingsPanelView View => GameObject.FindFirstObjectOfType<SettingsPanelView>()!;

        [Fact]
        public void Failed_sign_ins_and_shares_say_what_went_wrong()
        {
            View.Click("google");
            Assert.Equal("Signing in with Google...", View.AccountText);
            DesktopPlatform.PlayGames.Complete(SignInStatus.Canceled);
            // The panel shows a general reason here and not the Canceled status, whereas
            // Facebook's messages below are passed on word for word.
            Assert.Equal("Google sign-in failed: sign-in failed", View.AccountText);

            View.Click("facebook");
            DesktopPlatform.Facebook.FailLogin("network down");
            Assert.Equal("Facebook sign-in failed: network down", View.AccountText);

            View.Click("share");
            Assert.Equal("Sharing a score of 10...", View.ShareText);
            DesktopPlatform.Facebook.FailShare("no permission");
            Assert.Equal("Share failed: no permission", View.ShareText);
        }

        /// <summary>
        /// Unlike "network down", which is shown within the call, this message is taken as a
        /// cancellation and reaches the panel one frame later. The wording passed to FailLogin
        /// decides the outcome, so its spelling must be kept.
        /// </summary>
        [Fact]
        public void A_cancelled_facebook_sign_in_is_shown_as_cancelled_at_the_next_frame()
        {
            View.Click("facebook");
            // A frame without an answer leaves the waiting text, so the later change comes from
            // the answer and not from time passing.
            EngineRuntime.Step(1f / 60f);
            Assert.Equal("Signing in with Facebook...", View.AccountText);
            DesktopPlatform.Facebook.FailLogin("user canceld the login");
            Assert.Equal("Signing in with Facebook...", View.AccountText);
            EngineRuntime.Step(1f / 60f);
            Assert.Equal("Facebook sign-in failed: cancelled", View.AccountText);
            Assert.False(ZEPFacebook.IsLogin);
        }

        /// <summary>
        /// Both requests are still open when the panel closes. Their answers must not fail on the
        /// missing view or reopen the panel, yet the sign-in itself counts: the SDK knows the user
        /// afterwards.
        /// </summary>
        [Fact]
        public void An_answer_after_the_panel_closed_reaches_nobody()
        {
            View.Click("share");
            View.Click("google");
            _host.DoString("SettingsPanel.Close()", "@test");
            _scene.Frames(1);
            DesktopPlatform.Facebook.SucceedShare();
            DesktopPlatform.PlayGames.Complete(SignInStatus.Success);
            Assert.Equal(false, _host.Evaluate("return SettingsPanel.IsOpen()"));
            Assert.Equal("desktop-player", GoogleGameSDK.GetUserID());
        }
    }
}
