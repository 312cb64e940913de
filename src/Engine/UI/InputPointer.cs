using System.Numerics;

namespace GearHawks.Engine;

/// <summary>The UI pointer read from the engine's input: the first touch, or the mouse standing in for it.</summary>
public sealed class InputPointer : IPointerSource
{
    public static readonly InputPointer Instance = new();

    public bool IsDown
    {
        get
        {
            if (Input.TouchCount == 0) return false;
            var t = Input.GetTouch(0);
            return t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled);
        }
    }

    public Vector2 Position => Input.TouchCount > 0 ? Input.GetTouch(0).Position : Input.MousePosition;
}
