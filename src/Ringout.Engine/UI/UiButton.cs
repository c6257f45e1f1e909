namespace Ringout.Engine;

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
