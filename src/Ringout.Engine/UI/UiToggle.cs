namespace Ringout.Engine;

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
