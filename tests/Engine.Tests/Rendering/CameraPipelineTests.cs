/*
 * Checks the order of the steps in Camera.Render, what is left of the image when an effect throws,
 * and how CameraPipeline sorts cameras. Recorder and Effect are components on the camera's object
 * that append to the static Calls list, which the first test compares with the expected sequence.
 * Setup empties that list and resets the engine and the headless backend, so a test calls it
 * before anything else.
 */
namespace GearHawks.Engine.Tests.Rendering;

public class CameraPipelineTests
{
    /// <summary>
    /// Sharing one static list works because xunit runs the tests of a class one after another.
    /// </summary>
    private static readonly List<string> Calls = [];

    private sealed class Recorder : Behaviour, ICameraRenderCallbacks
    {
        public void OnPreCull() => Calls.Add("precull");
        public void OnPreRender() => Calls.Add("prerender:" + (RenderTexture.Active?.Name ?? "screen"));
        public void OnPostRender() => Calls.Add("postrender");
    }

    private sealed class Effect : Behaviour, IImageEffect
    {
        public string Tag2 = "";
        public bool Throw;

        public void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            Calls.Add($"effect{Tag2}:{(source.IsTemporary ? "temp" : source.Name)}->{(destination is null ? "screen" : destination.IsTemporary ? "temp" : destination.Name)}");
            // Thrown before the Blit, so the destination has received nothing from this effect.
            if (Throw) throw new InvalidOperationException("broken effect");
            Graphics.Blit(source, destination);
        }
    }

    private static Camera Setup()
    {
        EngineRuntime.Reset(new ManualClock());
        HeadlessRenderBackend.Instance.Reset();
        Screen.SetSize(450, 800);
        Calls.Clear();
        return new GameObject("cam").AddComponent<Camera>();
    }

    [Fact]
    public void Callbacks_buffers_and_effects_run_in_order()
    {
        var cam = Setup();
        cam.GameObject.AddComponent<Recorder>();
        var cb = new CommandBuffer { Name = "grade" };
        // The buffer leaves no entry in Calls; its run is checked through this global value
        // instead.
        cb.SetGlobalFloat("_Probe", 3f);
        cam.AddCommandBuffer(CameraEvent.BeforeForwardOpaque, cb);
        cam.GameObject.AddComponent<Effect>().Tag2 = "1";
        cam.GameObject.AddComponent<Effect>().Tag2 = "2";
        cam.Render();
        // With effects present the camera draws into a temporary texture of the screen's size, so
        // prerender does not report "screen". The first effect passes its result to another
        // temporary, the last one writes to the screen, and postrender follows the effects.
        Assert.Equal(["precull", "prerender:RenderTexture 450x800", "effect1:temp->temp", "effect2:temp->screen", "postrender"], Calls);
        Assert.Equal(3f, Shader.GetGlobalFloat("_Probe"));
    }

    [Fact]
    public void A_throwing_effect_is_logged_and_the_image_still_arrives()
    {
        var cam = Setup();
        cam.BackgroundColor = Color.Green;
        cam.TargetTexture = new RenderTexture(8, 8) { Name = "target" };
        cam.GameObject.AddComponent<Effect>().Throw = true;
        var errors = new List<string>();
        LogMessageHandler onLog = (c, _, t) => { if (t == LogType.Exception) errors.Add(c); };
        EngineLog.MessageReceived += onLog;
        try { cam.Render(); }
        finally { EngineLog.MessageReceived -= onLog; }
        Assert.Single(errors);
        var tex = new Texture2D(1, 1);
        HeadlessRenderBackend.Instance.ReadPixels(cam.TargetTexture, new RectInt(0, 0, 1, 1), tex, 0, 0);
        // The effect copied nothing, so green here means the pipeline itself brought the camera's
        // image to the target.
        Assert.Equal(Color.Green, tex.GetPixel(0, 0));
    }

    [Fact]
    public void Cameras_render_in_depth_order_and_disabled_ones_not_at_all()
    {
        // The camera made by Setup takes part too and sorts between the depths -1 and 5.
        Setup();
        var order = new List<string>();
        var high = new GameObject("high").AddComponent<Camera>();
        high.Depth = 5;
        var low = new GameObject("low").AddComponent<Camera>();
        low.Depth = -1;
        var off = new GameObject("off").AddComponent<Camera>();
        off.Enabled = false;
        var sorted = new List<Camera>();
        CameraPipeline.SortedCameras(sorted);
        Assert.Equal(["low", "cam", "high"], sorted.ConvertAll(c => c.Name));
    }
}
