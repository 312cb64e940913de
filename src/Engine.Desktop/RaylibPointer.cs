using System.Numerics;
using Rl = Raylib_cs.Raylib;

namespace GearHawks.Engine.Desktop;

/// <summary>The mouse, or the first touch, as the UI's pointer, in pixels from the bottom-left of the window.</summary>
public sealed class RaylibPointer : IPointerSource
{
    public bool IsDown => Rl.GetTouchPointCount() > 0 || Rl.IsMouseButtonDown(Raylib_cs.MouseButton.Left);

    public Vector2 Position
    {
        get
        {
            var p = Rl.GetTouchPointCount() > 0 ? Rl.GetTouchPosition(0) : Rl.GetMousePosition();
            return new Vector2(p.X, Rl.GetRenderHeight() - p.Y);
        }
    }
}
