namespace Ringout.Engine;

/// <summary>
/// An element the player works with the pointer: buttons, toggles, text fields, scroll views.
/// A control catches presses inside its rectangle; when it is not <see cref="Interactable"/> it
/// still catches them (nothing under it is pressed) but does not react. The control tints its
/// <see cref="TargetGraphic"/> (by default the first image or text on its object) to show hover,
/// press and the not-clickable state.
/// </summary>
public abstract class UiControl : UiElement
{
    public bool Interactable = true;
    public UiGraphic? TargetGraphic;
    public Color NormalTint = Color.White;
    public Color HoverTint = new(0.92f, 0.92f, 0.92f);
    public Color PressedTint = new(0.75f, 0.75f, 0.75f);
    public Color DisabledTint = new(0.75f, 0.75f, 0.75f, 0.5f);
    /// <summary>Real seconds a tint change takes.</summary>
    public float TintFadeSeconds = 0.08f;
    /// <summary>False keeps the keys and pads from focusing this control (the pointer still presses it).</summary>
    public bool Focusable = true;
    /// <summary>The control a screen focuses when it opens (the main action).</summary>
    public bool PreferredFocus;
    /// <summary>
    /// Left and right on the focused control, as -1 or 1: when it has listeners they change the
    /// control's value (a choice of several) instead of moving the focus.
    /// </summary>
    public readonly UiEvent<int> OnNudge = new();

    internal bool hovered;
    internal bool pressed;
    private Color tint = Color.White;
    private bool tintStarted;

    public bool IsHovered => hovered;
    /// <summary>The pointer went down on this control and is still held over it.</summary>
    public bool IsPressed => pressed;
    public bool IsSelected => World.GetSystem<UiSystem>()?.Selected == this;

    /// <summary>The tint being applied to the target graphic now.</summary>
    public Color CurrentTint => tint;

    /// <summary>The tint the control is heading to, by its state.</summary>
    public Color TargetTint =>
        !Interactable ? DisabledTint : pressed ? PressedTint : hovered ? HoverTint : NormalTint;

    internal override bool CatchesPointer => true;

    protected internal override void OnEnabled()
    {
        if (TargetGraphic == null)
            TargetGraphic = (UiGraphic?)Object.GetComponent<UiImage>() ?? Object.GetComponent<UiText>();
        if (TargetGraphic != null) TargetGraphic.tintedBy = this;
        tint = TargetTint;
        tintStarted = true;
    }

    protected internal override void OnDisabled()
    {
        hovered = false;
        pressed = false;
        World.GetSystem<UiSystem>()?.ControlDisabled(this);
    }

    /// <summary>Moves the tint towards the state's colour (real time, so it works while paused).</summary>
    internal void UpdateTint(float realDelta)
    {
        if (TargetGraphic != null && TargetGraphic.tintedBy != this) TargetGraphic.tintedBy = this;
        var target = TargetTint;
        if (!tintStarted || TintFadeSeconds <= 0f) { tint = target; tintStarted = true; return; }
        tint = Color.Lerp(tint, target, Math.Clamp(realDelta / TintFadeSeconds, 0f, 1f));
    }

    /// <summary>Left (-1) or right (1) while focused; true when the control took it for its value.</summary>
    internal virtual bool Nudge(int direction)
    {
        if (OnNudge.Count == 0 || !Interactable) return false;
        OnNudge.Invoke(direction);
        return true;
    }

    /// <summary>Enter, Space or the pad's south button on the focused control: what a tap does.</summary>
    internal virtual void Activate(UiSystem ui, bool fromPad) => Clicked(ui);

    /// <summary>The pointer moved while held after going down on this control.</summary>
    internal virtual void PointerDrag(UiSystem ui, System.Numerics.Vector2 position) { }

    /// <summary>The pointer went down on this control.</summary>
    internal virtual void PointerDown(UiSystem ui, System.Numerics.Vector2 position) { }

    /// <summary>The pointer went down and up on this control.</summary>
    internal virtual void Clicked(UiSystem ui) { }
}
