using System.Globalization;
using System.Numerics;
using System.Text.Json;
using GearHawks.Engine;
using GearHawks.Engine.Desktop;
using GearHawks.Engine.Scripting;
using GearHawks.Game;

namespace GearHawks.App;

/// <summary>
/// <c>gearhawks screens DIR</c>: plays a fixed tour of the demo game in a window and writes a picture of each of its
/// screens: the home screen, a room in combat, the pause menu over it, the boss's arrival and the reward roll after the
/// boss. Nobody drives:
/// a fixed seed, 1/60 s of game time per frame, and each picture a fixed number of frames after its screen began
/// (the tour puts the tank into the boss room and fells the boss itself), so the same build draws the same pictures.
/// Only the pictured frames are drawn; the others are played with the headless renderer.
/// Beside the pictures, "screens.json" says where the key elements are: the boss's screen point and the reward label.
/// </summary>
internal static class ScreenTour
{
    public const string Usage = "usage: gearhawks screens DIR [--size WxH] [--package-dir DIR] [--data-dir DIR] [--seed N] [--setting KEY=VALUE]";

    // Frames after each screen began at which its picture is taken.
    internal const int HomeFrame = 200, CombatFrame = 300, PauseFrame = 3, BossFrame = 75, BossFellFrame = 200, RewardFrame = 150;

    /// <summary>The screens in the order the tour takes them, as their files are named ("screen-{name}-{W}x{H}.png").</summary>
    public static readonly string[] Screens = ["home", "combat", "pause", "boss", "reward"];

    private enum Stage { Launch, Home, Battle, Pause, Boss, BossFell, Reward, Done }

    public static int Run(string[] args)
    {
        if (args.Length == 0 || args[0].StartsWith("--", StringComparison.Ordinal))
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        string dir = args[0];
        var rest = new List<string>(args[1..]);
        if (!rest.Contains("--seed")) rest.AddRange(["--seed", "7"]);
        // No content server answers: the launch goes on with the packaged content at once, and its dialogs are accepted.
        string[] game = [.. rest, "--fixed-step", "--setting", "ReleaseServer=http://127.0.0.1:9", "--setting", "AutoConfirmDialogs=true",
            "--setting", "HomeScreen=true"];
        if (!AppOptions.TryParse(game, out var options, out var error) || options.Autoplay || options.Headless)
        {
            Console.Error.WriteLine(error.Length > 0 ? error : "screens: the tour plays without the bot, in a window");
            Console.Error.WriteLine(Usage);
            return 2;
        }
        if (!DesktopHost.DisplayAvailable || !DesktopHost.DisplayReachable(out _))
        {
            Console.Error.WriteLine(DesktopHost.NoDisplayMessage);
            return 1;
        }
        Directory.CreateDirectory(dir);
        var tour = new Tour(dir, options.Width, options.Height);
        int code = DesktopHost.Run(new DesktopRunOptions
        {
            Width = options.Width, Height = options.Height, FixedStep = 1.0 / 60, TargetFps = 0,
            BuildScene = () => GameHost.Boot(options),
            DrawFrame = _ => tour.DrawsNext,
            FrameDrawn = (_, window) => tour.Shoot(window),
            StopAfter = _ => tour.Advance(),
        });
        EngineRuntime.Quit();
        if (code != 0) return code;
        if (tour.Failure is not null)
        {
            Console.Error.WriteLine("screens: " + tour.Failure);
            return 1;
        }
        tour.WriteFacts();
        Console.WriteLine($"screens: {Screens.Length} pictures at {options.Width}x{options.Height} in {Path.GetFullPath(dir)}");
        return 0;
    }

    private sealed class Tour(string dir, int width, int height)
    {
        // A screen that takes this many frames, or a launch that takes this long, has stopped.
        private const int StageLimit = 60 * 60;
        private static readonly TimeSpan LaunchLimit = TimeSpan.FromSeconds(120);
        private readonly System.Diagnostics.Stopwatch _launch = System.Diagnostics.Stopwatch.StartNew();

        private Stage _stage = Stage.Launch;
        private int _stageFrames;
        private string? _due;          // the picture the frame being played is for
        private readonly Dictionary<string, object> _facts = [];

        public string? Failure { get; private set; }
        public bool Finished => _stage == Stage.Done || Failure is not null;

        private static LuaHost? Lua => XLuaManager.Instance.GetLuaEnv();

        private static object? Eval(string chunk) => Lua?.Evaluate(chunk, "@screens");

        private static bool Is(string chunk) => Eval("return " + chunk) is true;

        private static int Number(string chunk) => Eval("return " + chunk) is { } v ? Convert.ToInt32(v, CultureInfo.InvariantCulture) : -1;

        private void Next(Stage stage)
        {
            _stage = stage;
            _stageFrames = 0;
        }

        /// <summary>Whether the next frame is one the tour pictures (the only frames it draws).</summary>
        public bool DrawsNext => _stage switch
        {
            Stage.Home => Number("require('Home.HomeScreen').Frames()") + 1 >= HomeFrame,
            Stage.Battle => BattleRun.Frames + 1 >= CombatFrame,
            Stage.Pause => _stageFrames + 1 >= PauseFrame,
            Stage.Boss => _stageFrames + 1 >= BossFrame,
            Stage.Reward => _stageFrames + 1 >= RewardFrame,
            _ => false,
        };

        /// <summary>After a drawn frame: writes the picture it was drawn for.</summary>
        public void Shoot(DesktopWindow window)
        {
            _due = _stage switch
            {
                Stage.Home when Number("require('Home.HomeScreen').Frames()") >= HomeFrame => "home",
                Stage.Battle when BattleRun.Frames >= CombatFrame => "combat",
                Stage.Pause when _stageFrames + 1 >= PauseFrame => "pause",
                Stage.Boss when _stageFrames + 1 >= BossFrame => "boss",
                Stage.Reward when _stageFrames + 1 >= RewardFrame => "reward",
                _ => null,
            };
            if (_due is null) return;
            var path = Path.Combine(dir, $"screen-{_due}-{width}x{height}.png");
            if (!window.SaveScreenshot(path)) Failure = "could not write " + path;
            if (_due == "boss") _facts["boss"] = BossPoint();
            if (_due == "reward") _facts["reward"] = RewardLabel();
        }

        /// <summary>After every frame, drawn or not: moves the tour on. True once it is over.</summary>
        public bool Advance()
        {
            if (Finished) return true;
            // The launch waits on loaders in real time while undrawn frames fly past, so it is timed by the clock.
            if (_stage == Stage.Launch ? _launch.Elapsed > LaunchLimit : ++_stageFrames > StageLimit)
            {
                Failure = $"the tour stopped at {_stage}";
                return true;
            }
            string? shot = _due;
            _due = null;
            switch (_stage)
            {
                case Stage.Launch:
                    if (Lua is not null && Is("package.loaded['Home.HomeScreen'] ~= nil and require('Home.HomeScreen').Frames() > 0")) Next(Stage.Home);
                    break;
                case Stage.Home:
                    if (shot != "home") break;
                    Lua!.DoString("require('Home.HomeScreen').Play()", "@screens");
                    Next(Stage.Battle);
                    break;
                case Stage.Battle:
                    if (shot != "combat") break;
                    // The same moment under the pause menu: the battle stands still and blurs behind it.
                    Lua!.DoString("require('Home.PauseMenu').Open()", "@screens");
                    Next(Stage.Pause);
                    break;
                case Stage.Pause:
                    if (shot != "pause") break;
                    // The chapter's last room at its last wave: the boss comes.
                    Lua!.DoString("""
                        require('Home.PauseMenu').Close()
                        local B = require('Battle.Battle')
                        local C = require('Battle.Level.Chapter')
                        C.GoTo(B, #C.state.chapter.roomList, 3)
                        """, "@screens");
                    Next(Stage.Boss);
                    break;
                case Stage.Boss:
                    if (shot == "boss") Next(Stage.BossFell);
                    break;
                case Stage.BossFell:
                    if (_stageFrames < BossFellFrame) break;
                    Lua!.DoString("""
                        local B = require('Battle.Battle')
                        for id, m in pairs(B.state.monsters) do
                            if m.alive and m.kind.boss then B.DamageMonster(id, m.hp) end
                        end
                        """, "@screens");
                    Next(Stage.Reward);
                    break;
                case Stage.Reward:
                    if (shot == "reward") Next(Stage.Done);
                    break;
            }
            return Finished;
        }

        // Where the boss stands on the screen (pixels, y up), for the test that looks for its health bar over it.
        private static float[] BossPoint()
        {
            var boss = Eval("for _, m in pairs(require('Battle.Battle').state.monsters) do if m.alive and m.kind.boss then return m.go end end") as GameObject;
            var cam = Camera.Main;
            if (boss is null || cam is null) return [];
            var p = cam.WorldToScreenPoint(boss.Transform.Position);
            return [p.X, p.Y];
        }

        // The reward roll's label: its rectangle on the screen (pixels, y up) and its text.
        private static Dictionary<string, object> RewardLabel()
        {
            var reward = GameObject.FindFirstObjectOfType<UIRewardScrollItemScript>();
            if (reward?.Name is not { } label || !label.GameObject.ActiveInHierarchy) return [];
            Span<Vector3> corners = stackalloc Vector3[4];
            label.RectTransform.GetWorldCorners(corners);
            float x0 = MathF.Min(corners[0].X, corners[2].X), x1 = MathF.Max(corners[0].X, corners[2].X);
            float y0 = MathF.Min(corners[0].Y, corners[2].Y), y1 = MathF.Max(corners[0].Y, corners[2].Y);
            return new() { ["rect"] = new[] { x0, y0, x1 - x0, y1 - y0 }, ["text"] = label.Value ?? "" };
        }

        public void WriteFacts()
            => File.WriteAllText(Path.Combine(dir, $"screens-{width}x{height}.json"), JsonSerializer.Serialize(_facts));
    }
}
