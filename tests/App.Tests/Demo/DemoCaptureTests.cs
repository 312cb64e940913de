/*
 * Starts the executable with a fixed seed and fixed step for 600 battle frames, then checks the
 * two files it wrote. The stats line proves that the battle was played in full although few frames
 * were drawn. One colour test finds the tank in both the screenshot and sampled animation frames,
 * so blank captures fail.
 */
using System.Diagnostics;
using GearHawks.App.Tests.Content;
using GearHawks.Engine;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.PixelFormats;
using Xunit.Abstractions;
using Color = GearHawks.Engine.Color;

namespace GearHawks.App.Tests.Demo;

/// <summary>
/// The run command's unattended capture: a battle played with only the captured frames drawn still gives a
/// screenshot and an animation of the battle, with the tank in them.
/// </summary>
public sealed class DemoCaptureTests(ContentTrees trees, ITestOutputHelper output) : IClassFixture<ContentTrees>
{
    /// <summary>
    /// Green must lead by ratio as well as level: (0.2, 0.5, 0.2) passes, while a greyish (0.35,
    /// 0.4, 0.35) fails because 0.4 is below 0.35 * 1.35.
    /// </summary>
    private static bool TankGreen(Color c) => c.G > 0.3f && c.G > c.R * 1.35f && c.G > c.B * 1.3f;

    [DisplayFact]
    public void Drawing_only_the_captures_gives_a_screenshot_and_an_animation_of_the_battle()
    {
        var dir = Path.Combine(trees.Root, "capture-" + Guid.NewGuid().ToString("N")[..8]);
        string picture = Path.Combine(dir, "battle.png"), animation = Path.Combine(dir, "battle.gif");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "exec", GameProcess.Executable, "--seed", "7", "--fixed-step", "--draw-captures-only",
                     "--battle-frames", "600", "--screenshot", picture, "--at-battle-frame", "600", "--animation", animation,
                     "--package-dir", trees.Package, "--data-dir", trees.NewDataDir(),
                     "--setting", "ReleaseServer=http://127.0.0.1:9", "--setting", "AutoConfirmDialogs=true" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the child runs; if one filled up unread, the child would
        // block on writing and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(90))) p.Kill(entireProcessTree: true);
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}:\n{stdout.Result}\n{stderr.Result}");
        // Without a stats line the left side is null, which also fails the comparison.
        Assert.Equal(600, BattleStats.Find(stdout.Result)?["frames"]);
        output.WriteLine(picture);
        output.WriteLine(animation);

        var frame = new Texture2D(1, 1);
        Assert.True(frame.LoadImage(File.ReadAllBytes(picture)));
        var tank = PixelCensus.Take(frame, new RectInt(0, 0, frame.Width, frame.Height), TankGreen);
        Assert.True(tank.Coverage > 0.002f, $"tank in the screenshot: {tank}");

        // Four seconds sampled every third frame, shrunk to half size; the last frame is the screenshot's moment.
        using var gif = SixLabors.ImageSharp.Image.Load<Rgba32>(animation);
        // 4 s * 60 frames / 3 = 80, so 79 below is the last index.
        Assert.Equal(80, gif.Frames.Count);
        Assert.Equal((frame.Width / 2, frame.Height / 2), (gif.Width, gif.Height));
        foreach (var i in new[] { 0, 40, 79 })
        {
            using var one = gif.Frames.CloneFrame(i);
            int green = 0;
            one.ProcessPixelRows(rows =>
            {
                for (int y = 0; y < rows.Height; y++)
                    foreach (var px in rows.GetRowSpan(y))
                        if (TankGreen(new Color(px.R / 255f, px.G / 255f, px.B / 255f))) green++;
            });
            // The same 0.2 % share as in the screenshot: a 200 x 300 frame needs more than 120
            // green pixels.
            Assert.True(green > gif.Width * gif.Height * 0.002, $"animation frame {i}: {green} tank pixels");
        }
    }
}
