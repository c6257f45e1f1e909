namespace Ringout.Engine;

/// <summary>
/// A row of tab buttons that the shoulder buttons (and Q/E) step through: stepping presses the
/// next or previous shown, clickable tab as a tap would. <see cref="Current"/> follows the tab
/// last pressed, by the pointer or by a step.
/// </summary>
public sealed class UiTabStrip : Component
{
    public readonly List<UiButton> Tabs = new();
    public int Current;
    private int listened;

    protected internal override void OnEnabled()
    {
        // Each tab tells the strip when it is pressed; added once per tab.
        for (; listened < Tabs.Count; listened++)
        {
            int index = listened;
            Tabs[index].OnClick.Add(() => Current = index);
        }
        UiSystem.For(World).Register(this);
    }

    protected internal override void OnDisabled() => World.GetSystem<UiSystem>()?.Unregister(this);

    /// <summary>Presses the tab <paramref name="step"/> places on (wrapping round); the tab pressed, or null when none could be.</summary>
    public UiButton? Step(int step)
    {
        int n = Tabs.Count;
        if (n == 0) return null;
        int dir = step < 0 ? -1 : 1;
        for (int k = 1; k <= n; k++)
        {
            int i = ((Current + dir * k) % n + n) % n;
            var tab = Tabs[i];
            if (!tab.IsActiveAndEnabled || !tab.Interactable) continue;
            Current = i;
            tab.Press();
            return tab;
        }
        return null;
    }

    /// <summary>The highest hit index of a focusable tab (later is on top); -1 when none is shown.</summary>
    internal int ShownTabDrawIndex(UiSystem ui)
    {
        int best = -1;
        for (int i = 0; i < Tabs.Count; i++) best = Math.Max(best, ui.HitIndexOf(Tabs[i]));
        return best;
    }
}
