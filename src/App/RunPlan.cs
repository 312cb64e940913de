namespace GearHawks.App;

/// <summary>When a run takes its screenshot and when it ends, from the command line's counts.</summary>
internal sealed class RunPlan(AppOptions options)
{
    /// <summary>Whether the run ends once its screenshot is written: it does unless a frame count asks for more.</summary>
    public bool StopsAtScreenshot => options.ScreenshotPath is not null && options.Frames <= 0 && options.BattleFrames <= 0;

    /// <summary>Whether the screenshot is due after <paramref name="frames"/> frames, <paramref name="battleFrames"/> of them in the battle (-1 before it began).</summary>
    public bool ShotDue(int frames, int battleFrames) =>
        options.ScreenshotPath is not null &&
        (options.ScreenshotBattleFrame > 0 ? battleFrames >= options.ScreenshotBattleFrame : frames >= options.ScreenshotFrame);

    /// <summary>Whether the counts given on the command line have been played (the screenshot's end is apart).</summary>
    public bool Done(int frames, int battleFrames) =>
        (options.Frames > 0 && frames >= options.Frames) ||
        (options.BattleFrames > 0 && battleFrames >= options.BattleFrames);
}
