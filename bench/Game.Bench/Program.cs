using BenchmarkDotNet.Running;
using GearHawks.Game.Bench.Battle;

// "profile MONSTERS BULLETS FRAMES" runs the battle frame scene on its own for a profiler to watch.
if (args.Length >= 1 && args[0] == "profile")
{
    int monsters = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 300;
    int bullets = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 1000;
    int frames = args.Length > 3 ? int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : 10000;
    BattleFrameProfile.Run(monsters, bullets, frames);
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

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
