using BenchmarkDotNet.Running;
using GearHawks.Game.Bench.Battle;

// "profile MONSTERS BULLETS FRAMES" runs the battle frame scene on its own for a profiler to watch;
// "profile-flights MONSTERS BULLETS FRAMES" the same with the bullets over all eleven flights, lasers and drawn lines.
if (args.Length >= 1 && args[0] == "profile-flights")
{
    var n = args.Skip(1).Select(a => int.Parse(a, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
    AllFlightsProfile.Run(n.Length > 0 ? n[0] : 300, n.Length > 1 ? n[1] : 1000, n.Length > 2 ? n[2] : 5000);
    return;
}
if (args.Length >= 1 && args[0] == "profile")
{
    int monsters = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 300;
    int bullets = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 1000;
    int frames = args.Length > 3 ? int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : 10000;
    BattleFrameProfile.Run(monsters, bullets, frames);
    return;
}

// "battle-scripts-profile MONSTERS BULLETS FRAMES" lists where the scripted scene's script calls allocate.
if (args.Length >= 1 && args[0] == "battle-scripts-profile")
{
    var n = args.Skip(1).Select(a => int.Parse(a, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
    using var scene = new ScriptedBattleScene(n.Length > 0 ? n[0] : 300, n.Length > 1 ? n[1] : 1000);
    scene.Build();
    for (int i = 0, w = scene.WarmupFrames; i < w; i++) scene.Frame();
    int frames = n.Length > 2 ? n[2] : 1000;
    GearHawks.Demo.Bench.BridgeProfile.Install(scene.Host!);
    GearHawks.Demo.Bench.BridgeProfile.Start(scene.Host!);
    for (int i = 0; i < frames; i++) scene.Frame();
    GearHawks.Demo.Bench.BridgeProfile.StopAndPrint(scene.Host!, frames);
    return;
}

// "battle-scripts MONSTERS BULLETS FRAMES ROUNDS" runs the battle frame without and with its Lua rules side by side.
if (args.Length >= 1 && args[0] == "battle-scripts")
{
    var n = args.Skip(1).Select(a => int.Parse(a, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
    ScriptedBattleCompare.Run(n.Length > 0 ? n[0] : 300, n.Length > 1 ? n[1] : 1000, n.Length > 2 ? n[2] : 2000, n.Length > 3 ? n[3] : 3);
    return;
}

// "profile-allies on|off FRAMES [still]" runs the battle frame (or the still crowd) with or without the allies and the boss.
if (args.Length >= 1 && args[0] == "profile-allies")
{
    bool allies = args.Length < 2 || args[1] != "off";
    int frames = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 10000;
    AlliesFrameProfile.Run(allies, frames, still: args.Length > 3 && args[3] == "still");
    return;
}

// "drops ITEMS ROUNDS" measures the drop-item phases directly, frame by frame.
if (args.Length >= 1 && args[0] == "drops")
{
    int items = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 200;
    int rounds = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 5;
    GearHawks.Game.Bench.Level.DropItemProbe.Run(items, rounds);
    return;
}

// "widgets" prints the widget frame's and the health-bar hits' steady-state bytes and frame times without the full run.
if (args.Length >= 1 && args[0] == "widgets")
{
    new GearHawks.Game.Bench.UI.WidgetFrameBenchmarks().Setup();
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
