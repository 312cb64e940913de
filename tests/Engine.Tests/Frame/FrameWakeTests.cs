namespace GearHawks.Engine.Tests;

// A headless launch steps its next frame at once only when something signals work; a finished request that forgot
// to signal would make every content request wait out the frame loop's pause.
public sealed class FrameWakeTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("gearhawks-wake-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    [Theory]
    [InlineData("present.bin", true)]
    [InlineData("missing.bin", false)]
    public async Task A_finished_file_request_wakes_the_frame_loop(string file, bool succeeds)
    {
        File.WriteAllBytes(Path.Combine(_folder, "present.bin"), [1, 2, 3]);
        FrameWake.Wait(TimeSpan.Zero);
        var r = WebRequest.Get(Path.Combine(_folder, file)).Send();
        await r.Completion.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(succeeds, r.Error is null);
        Assert.True(FrameWake.Wait(TimeSpan.Zero));
    }

    [Fact]
    public void An_aborted_request_wakes_the_frame_loop()
    {
        FrameWake.Wait(TimeSpan.Zero);
        using var r = WebRequest.Get(Path.Combine(_folder, "never.bin"));
        r.Abort();
        Assert.True(FrameWake.Wait(TimeSpan.Zero));
    }
}
