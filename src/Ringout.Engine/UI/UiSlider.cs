using System.Numerics;

namespace Ringout.Engine;

/// <summary>
/// A whole number between <see cref="Min"/> and <see cref="Max"/> set by sliding: the pointer sets
/// it where it presses and drags along the slider's width, left and right on the focused slider
/// step it by <see cref="Step"/>. <see cref="Fill"/> (a bar filled from the left) shows it.
/// </summary>
public sealed class UiSlider : UiControl
{
    public int Min, Max = 100, Step = 5;
    public UiImage? Fill;
    /// <summary>Shows the value as a number; may be null.</summary>
    public UiText? ValueText;
    private int value;

    /// <summary>Runs after every change of the value, with the new value.</summary>
    public readonly UiEvent<int> OnValueChanged = new();

    public int Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, notify: false);

    private void Set(int v, bool notify)
    {
        v = Math.Clamp(v, Math.Min(Min, Max), Math.Max(Min, Max));
        if (v == value) { ShowFill(); return; }
        value = v;
        ShowFill();
        if (notify) OnValueChanged.Invoke(v);
    }

    private void ShowFill()
    {
        if (ValueText != null) ValueText.Text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (Fill == null) return;
        Fill.Fill = ImageFill.LeftToRight;
        Fill.FillAmount = Max == Min ? 1f : (value - Min) / (float)(Max - Min);
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        ShowFill();
    }

    internal override bool Nudge(int direction)
    {
        if (!Interactable) return false;
        Value = value + Math.Sign(direction) * Math.Max(1, Step);
        return true;
    }

    internal override void Activate(UiSystem ui, bool fromPad) { }

    internal override void PointerDown(UiSystem ui, Vector2 position) => SetFromPointer(position);
    internal override void PointerDrag(UiSystem ui, Vector2 position) => SetFromPointer(position);

    private void SetFromPointer(Vector2 position)
    {
        if (!Interactable || screenBox.Width <= 0f) return;
        float t = Math.Clamp((position.X - screenBox.X) / screenBox.Width, 0f, 1f);
        float raw = Min + t * (Max - Min);
        int step = Math.Max(1, Step);
        Value = (int)MathF.Round((raw - Min) / step) * step + Min;
    }
}
