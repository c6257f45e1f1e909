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

    /// <summary>The pointer went down on this control.</summary>
    internal virtual void PointerDown(UiSystem ui, System.Numerics.Vector2 position) { }

    /// <summary>The pointer went down and up on this control.</summary>
    internal virtual void Clicked(UiSystem ui) { }
}

/// <summary>A button: a press that lifts over the button runs <see cref="OnClick"/>'s listeners.</summary>
public sealed class UiButton : UiControl
{
    public readonly UiEvent OnClick = new();

    /// <summary>
    /// Runs the click listeners as a tap would: only while the button is shown and
    /// <see cref="UiControl.Interactable"/>. False when it did nothing.
    /// </summary>
    public bool Press()
    {
        if (!IsActiveAndEnabled || !Interactable) return false;
        OnClick.Invoke();
        return true;
    }

    internal override void Clicked(UiSystem ui) => Press();
}

/// <summary>An on/off switch; a click flips it and runs <see cref="OnValueChanged"/> with the new state.</summary>
public sealed class UiToggle : UiControl
{
    private bool isOn;

    public readonly UiEvent<bool> OnValueChanged = new();

    /// <summary>Shown while on (a tick); may be null.</summary>
    public UiGraphic? Checkmark;

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            isOn = value;
            ApplyCheckmark();
            OnValueChanged.Invoke(value);
        }
    }

    /// <summary>Sets the state without running the listeners (showing a stored setting).</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        isOn = value;
        ApplyCheckmark();
    }

    /// <summary>Flips the state as a tap would; false when not shown or not clickable.</summary>
    public bool Toggle()
    {
        if (!IsActiveAndEnabled || !Interactable) return false;
        IsOn = !isOn;
        return true;
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        ApplyCheckmark();
    }

    private void ApplyCheckmark()
    {
        if (Checkmark != null && Checkmark.Enabled != isOn) Checkmark.Enabled = isOn;
    }

    internal override void Clicked(UiSystem ui) => Toggle();
}
