using System.Numerics;
using RlGl = Raylib_cs.Rlgl;

namespace GearHawks.Engine.Desktop;

public sealed unsafe partial class RaylibRenderBackend
{
    /// <summary>
    /// Draws a screen-space canvas whose camera renders into a texture over that texture, in the texture's pixels
    /// (its layout already follows the camera's target), then goes back to drawing on the screen.
    /// </summary>
    private void DrawTextureCanvas(Canvas canvas, Camera camera, RenderTexture target)
    {
        BindTarget(target);
        RlGl.SetMatrixProjection(Matrix4x4.Transpose(Matrix4x4.CreateOrthographicOffCenter(0, target.Width, 0, target.Height, -1, 1)));
        DrawTree(canvas.Transform, camera, 1f);
        BindTarget(null);
        RlGl.SetMatrixProjection(Matrix4x4.Transpose(Matrix4x4.CreateOrthographicOffCenter(0, ScreenWidth, 0, ScreenHeight, -1, 1)));
    }
}
