/*
 * Checks two services of the window: audio sources play through its backend without logging an
 * error, and a render resolution below the window's size still fills the window. Each test builds
 * its scene inside the callback of DesktopScene.Render. The audio test listens on the static
 * EngineLog event, so its handler has to come off again even when an assert fails.
 */
using System.Numerics;

namespace GearHawks.Engine.Desktop.Tests;

public class AudioAndScaleTests
{
    [DisplayFact]
    public void Sources_play_through_the_window_audio_with_or_without_a_device_and_log_no_error()
    {
        int errors = 0;
        // The sound itself is not captured, so logged errors and exceptions are what shows that
        // playback went wrong.
        LogMessageHandler onLog = (_, _, type) => { if (type is LogType.Error or LogType.Exception) errors++; };
        EngineLog.MessageReceived += onLog;
        try
        {
            DesktopScene.Render(64, 64, () =>
            {
                Assert.IsType<RaylibAudioBackend>(Audio.Backend);
                // 800 samples at 8000 a second last 0.1 s, so the source loops to keep playing.
                var clip = AudioClip.Create("beep", 800, 1, 8000);
                var wave = new float[800];
                for (int i = 0; i < wave.Length; i++) wave[i] = MathF.Sin(i * 0.3f) * 0.2f;
                clip.SetData(wave);
                var mixer = new AudioMixer("mix");
                var source = new GameObject("speaker").AddComponent<AudioSource>();
                source.OutputAudioMixerGroup = mixer.AddGroup("Sound", "AudioVolume");
                source.Clip = clip;
                source.Loop = true;
                source.Play();
                source.PlayOneShot(clip, 0.5f);
                // Turned down after playback has begun, so the change has to reach a source
                // already in use. Silence is not a stop: IsPlaying must still hold.
                mixer.SetFloat("AudioVolume", -80f);
                Assert.True(source.IsPlaying);
            }, frames: 5);
        }
        finally { EngineLog.MessageReceived -= onLog; }
        Assert.Equal(0, errors);
    }

    /// <summary>
    /// An orthographic size of 1 is half the height, so the view is 2 high. The quad spans x from
    /// -2 to 0, past the left edge at -1.67, which puts the seam exactly in the middle of the
    /// picture.
    /// </summary>
    private static void HalfLeftRed()
    {
        var camGo = new GameObject("cam");
        var cam = camGo.AddComponent<Camera>();
        cam.BackgroundColor = Color.Blue;
        cam.Orthographic = true;
        cam.OrthographicSize = 1f;
        camGo.Transform.Position = new Vector3(0, 0, -2);
        var quad = Primitive.Create(PrimitiveType.Quad);
        // The view is 10/3 wide: the quad covers its left half.
        quad.Transform.Position = new Vector3(-1f, 0f, 0f);
        quad.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        quad.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Unlit/Color")!) { Color = Color.Red };
    }

    [DisplayFact]
    public void A_render_resolution_below_the_window_is_scaled_up_to_fill_it()
    {
        var frame = DesktopScene.Render(200, 120, () =>
        {
            Screen.SetResolution(100, 60);
            HalfLeftRed();
        });
        Golden.Save(frame, "scaled_up_200x120");
        Assert.Equal((200, 120), (frame.Width, frame.Height));
        // The left half is red and the right half blue over the whole window, not in one corner.
        Assert.True(Golden.Coverage(frame, new RectInt(4, 4, 90, 112), 255, 0, 0) > 0.98);
        // Both areas stop about 6 pixels short of the seam at column 100, so colours blended there
        // by the scaling do not count.
        Assert.True(Golden.Coverage(frame, new RectInt(106, 4, 90, 112), 0, 0, 255) > 0.98);
    }
}
