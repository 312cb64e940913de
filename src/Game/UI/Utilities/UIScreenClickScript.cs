using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// Reports a short tap on the screen outside any UI element: the first finger goes down and comes up again, both
/// outside the UI, within 0.5 s. Other fingers are not watched.
/// </summary>
public sealed class UIScreenClickScript : Behaviour
{
    private const float TapTime = 0.5f;

    /// <summary>Raised on a short tap outside the UI.</summary>
    public sealed class OnScreenClickHandler : EngineEvent;

#pragma warning disable IDE1006 // script-facing name
    /// <summary>Raised on a short tap outside the UI.</summary>
    public readonly OnScreenClickHandler onClick = new();
#pragma warning restore IDE1006

    // A touch that began over the UI leaves no start time behind, so its end can never count as a tap.
    private float _lastTouchTime = float.NegativeInfinity;

    public override void Update()
    {
        if (Input.TouchCount == 0) return;
        var touch = Input.GetTouch(0);
        float now = Time.TimeSinceStart;
        if (touch.Phase == TouchPhase.Began)
        {
            _lastTouchTime = Input.IsPointerOverUI(touch.FingerId) ? float.NegativeInfinity : now;
        }
        else if (touch.Phase == TouchPhase.Ended && !Input.IsPointerOverUI(touch.FingerId) && now - _lastTouchTime < TapTime)
        {
            _lastTouchTime = float.NegativeInfinity;
            onClick.Invoke();
        }
    }
}
