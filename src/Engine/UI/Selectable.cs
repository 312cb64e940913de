namespace GearHawks.Engine;

/// <summary>Base of the interactive widgets: a switch, and a target graphic tinted by the state.</summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public bool Interactable { get; set; } = true;
    public Graphic? TargetGraphic { get; set; }
    public Color NormalColor { get; set; } = Color.White;
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);
    public bool IsPressed { get; private set; }

    /// <summary>Interactable here and not switched off by a canvas group above.</summary>
    public bool IsInteractable => Interactable && IsActiveAndEnabled && CanvasGroup.AllowsInput(Transform);

    /// <summary>The tint the target graphic shows now, multiplied over its own colour by the renderer.</summary>
    public Color StateTint => !IsInteractable ? DisabledColor : IsPressed ? PressedColor : NormalColor;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (IsInteractable) IsPressed = true;
    }

    public virtual void OnPointerUp(PointerEventData eventData) => IsPressed = false;
}

/// <summary>Raises <see cref="onClick"/> when clicked while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public sealed class ButtonClickedEvent : EngineEvent;

#pragma warning disable IDE1006 // script-facing name
    public readonly ButtonClickedEvent onClick = new();
#pragma warning restore IDE1006

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable) return;
        onClick.Invoke();
    }
}
