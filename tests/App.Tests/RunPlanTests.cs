using GearHawks.App;

namespace GearHawks.App.Tests;

public sealed class RunPlanTests
{
    // frames and battleFrames are what the run has played (battleFrames -1 before the battle began).
    [Theory]
    [InlineData(new[] { "--screenshot", "a.png" }, 59, -1, false)]
    [InlineData(new[] { "--screenshot", "a.png" }, 60, -1, true)]
    [InlineData(new[] { "--screenshot", "a.png", "--at-frame", "7" }, 7, -1, true)]
    // A battle frame is a fixed moment, however many frames the launch took.
    [InlineData(new[] { "--screenshot", "a.png", "--at-battle-frame", "30" }, 5000, -1, false)]
    [InlineData(new[] { "--screenshot", "a.png", "--at-battle-frame", "30" }, 5000, 29, false)]
    [InlineData(new[] { "--screenshot", "a.png", "--at-battle-frame", "30" }, 90, 30, true)]
    [InlineData(new string[0], 1000, 1000, false)]
    public void The_screenshot_is_due_at_its_frame_or_its_battle_frame(string[] args, int frames, int battleFrames, bool due)
    {
        Assert.True(AppOptions.TryParse(args, out var o, out var error), error);
        Assert.Equal(due, new RunPlan(o).ShotDue(frames, battleFrames));
    }

    [Theory]
    [InlineData(new string[0], 100000, 100000, false, false)]
    [InlineData(new[] { "--frames", "120" }, 119, -1, false, false)]
    [InlineData(new[] { "--frames", "120" }, 120, -1, true, false)]
    [InlineData(new[] { "--battle-frames", "1800" }, 99999, -1, false, false)]
    [InlineData(new[] { "--battle-frames", "1800" }, 2100, 1799, false, false)]
    [InlineData(new[] { "--battle-frames", "1800" }, 2101, 1800, true, false)]
    // A screenshot ends the run, unless a count asks for more.
    [InlineData(new[] { "--screenshot", "a.png" }, 60, -1, false, true)]
    [InlineData(new[] { "--screenshot", "a.png", "--frames", "600" }, 60, -1, false, false)]
    [InlineData(new[] { "--screenshot", "a.png", "--battle-frames", "600" }, 60, -1, false, false)]
    public void The_run_ends_when_its_counts_have_been_played(string[] args, int frames, int battleFrames, bool done, bool endsAtShot)
    {
        Assert.True(AppOptions.TryParse(args, out var o, out var error), error);
        var plan = new RunPlan(o);
        Assert.Equal(done, plan.Done(frames, battleFrames));
        Assert.Equal(endsAtShot, plan.StopsAtScreenshot);
    }

    // A run that draws only its captures: the next frame is drawn when the screenshot or the end falls on it, or when
    // the animation samples it (every third frame) in the 4 s (240 frames) before the screenshot.
    [Theory]
    [InlineData(new[] { "--screenshot", "a.png", "--at-battle-frame", "1800" }, false, 1000, 1499, false)]
    [InlineData(new[] { "--screenshot", "a.png", "--at-battle-frame", "1800" }, false, 1000, 1799, true)]
    [InlineData(new[] { "--screenshot", "a.png", "--at-battle-frame", "1800" }, true, 1000, 1499, false)]
    [InlineData(new[] { "--screenshot", "a.png", "--at-battle-frame", "1800" }, true, 1001, 1600, true)]
    [InlineData(new[] { "--screenshot", "a.png", "--at-battle-frame", "1800" }, true, 1000, 1600, false)]
    [InlineData(new[] { "--screenshot", "a.png", "--at-battle-frame", "1800" }, true, 1001, -1, false)]
    // The end comes first, so the animation leads up to it.
    [InlineData(new[] { "--screenshot", "a.png", "--at-battle-frame", "1800", "--battle-frames", "600" }, true, 1001, 400, true)]
    [InlineData(new[] { "--screenshot", "a.png", "--at-battle-frame", "1800", "--battle-frames", "600" }, false, 1000, 599, true)]
    [InlineData(new[] { "--screenshot", "a.png", "--at-frame", "300" }, true, 101, -1, true)]
    [InlineData(new[] { "--screenshot", "a.png", "--at-frame", "300" }, true, 50, -1, false)]
    public void A_run_that_draws_only_its_captures_draws_their_frames(string[] args, bool recording, int frames, int battleFrames, bool draws)
    {
        Assert.True(AppOptions.TryParse([.. args, "--fixed-step", "--draw-captures-only"], out var o, out var error), error);
        Assert.Equal(draws, new RunPlan(o).DrawsNext(frames, battleFrames, recording));
    }
}
