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

    /// <summary>
    /// Whether a run that draws only what it captures draws the frame after <paramref name="frames"/>: the
    /// screenshot's frame, the last frame, and (when <paramref name="recording"/>) the frames the animation samples
    /// in the seconds before the screenshot.
    /// </summary>
    public bool DrawsNext(int frames, int battleFrames, bool recording)
    {
        int next = frames + 1, nextBattle = battleFrames < 0 ? -1 : battleFrames + 1;
        return (recording && FrameRecorder.Samples(next) && BeforeShot(next, nextBattle)) || ShotDue(next, nextBattle) || Done(next, nextBattle);
    }

    // Within the animation's length before the screenshot, which comes at its frame or at the end, whichever is first.
    private bool BeforeShot(int frame, int battleFrame)
    {
        const int lead = (int)(FrameRecorder.DefaultSeconds * 60);
        if (options.ScreenshotBattleFrame > 0)
        {
            int at = options.BattleFrames > 0 ? Math.Min(options.BattleFrames, options.ScreenshotBattleFrame) : options.ScreenshotBattleFrame;
            return battleFrame >= at - lead;
        }
        int shot = options.Frames > 0 ? Math.Min(options.Frames, options.ScreenshotFrame) : options.ScreenshotFrame;
        return frame >= shot - lead;
    }
}
