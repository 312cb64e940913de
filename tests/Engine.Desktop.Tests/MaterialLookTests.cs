/*
 * Checks what material settings do to a drawn picture, and that a window resize reaches the screen
 * size and the canvas. The look cases share Quad, which builds one textured quad and lets the
 * caller alter its material before it is drawn; one pixel from each half is then compared through
 * VectorTolerance. The resize test drives a window by hand, frame by frame, instead of rendering a
 * single picture.
 */
using System.Numerics;

namespace GearHawks.Engine.Desktop.Tests;

public class MaterialLookTests
{
    /// <summary>A quad filling most of the view, drawn unlit with a left-red, right-blue texture.</summary>
    private static Texture2D Quad(Action<Material> look)
        => DesktopScene.Render(100, 100, () =>
        {
            var camGo = new GameObject("cam");
            var cam = camGo.AddComponent<Camera>();
            cam.BackgroundColor = Color.Black;
            cam.Orthographic = true;
            cam.OrthographicSize = 0.5f;
            camGo.Transform.Position = new Vector3(0, 0, -2);
            var quad = Primitive.Create(PrimitiveType.Quad);
            // Two texels with point filtering give two flat halves, so the samples at x 25 and 75
            // lie well away from any blending.
            var tex = new Texture2D(2, 1) { FilterMode = FilterMode.Point };
            tex.SetPixel(0, 0, Color.Red);
            tex.SetPixel(1, 0, Color.Blue);
            tex.Apply();
            var mat = new Material(Shader.Find("Unlit/Texture")!);
            mat.SetTexture("_Main_Tex", tex);
            look(mat);
            quad.GetComponent<MeshRenderer>()!.SharedMaterial = mat;
        });

    [DisplayTheory]
    [InlineData("plain", 1f, 0f, 0f, 0f, 0f, 1f)]
    [InlineData("offset", 0f, 0f, 1f, 1f, 0f, 0f)]
    [InlineData("tint", 0.5f, 0f, 0f, 0f, 0f, 0.5f)]
    [InlineData("dissolved", 0f, 0f, 0f, 0f, 0f, 0f)]
    public void Offset_tint_and_dissolve_change_the_picture(string look, float leftR, float leftG, float leftB, float rightR, float rightG, float rightB)
    {
        var frame = Quad(m =>
        {
            switch (look)
            {
                // Half the texture's width is one of its two texels, so the colours trade places:
                // the left half shows blue and the right half red.
                case "offset": m.SetTextureOffset("_Main_Tex", new Vector2(0.5f, 0f)); break;
                case "tint": m.SetColor("_TintColor", new Color(0.5f, 0.5f, 0.5f)); break;
                // Just past 1, so that the whole quad goes; both samples must then show the black
                // background.
                case "dissolved": m.SetFloat("_DissovleRate", 1.01f); break;
            }
        });
        Golden.Save(frame, "look_" + look);
        var left = frame.GetPixel(25, 50);
        var right = frame.GetPixel(75, 50);
        Assert.Equal(new Vector3(leftR, leftG, leftB), new Vector3(left.R, left.G, left.B), new VectorTolerance(0.06f));
        Assert.Equal(new Vector3(rightR, rightG, rightB), new Vector3(right.R, right.G, right.B), new VectorTolerance(0.06f));
    }

    private sealed class VectorTolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance && MathF.Abs(a.Z - b.Z) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal, so they must share a hash code; a constant
        /// is the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    [DisplayFact]
    public void Resizing_the_window_resizes_the_screen_and_the_canvas()
    {
        var window = DesktopScene.Window(200, 300);
        new GameObject("cam").AddComponent<Camera>();
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        window.BeginFrame(); EngineRuntime.Step(0.016f); window.EndFrame();
        Assert.Equal((200, 300), (Screen.Width, Screen.Height));
        Raylib_cs.Raylib.SetWindowSize(320, 240);
        // The new size may take some frames to arrive, so up to five are run, stopping once the
        // width has changed. If it never does, the asserts below fail.
        for (int i = 0; i < 5 && Screen.Width != 320; i++) { window.BeginFrame(); EngineRuntime.Step(0.016f); window.EndFrame(); }
        // Detached ahead of the last asserts, so that a failure there does not leave the window
        // attached.
        window.Detach();
        Assert.Equal((320, 240), (Screen.Width, Screen.Height));
        Assert.Equal(new Vector2(320, 240), canvas.RectTransform.Rect.Size);
    }
}
