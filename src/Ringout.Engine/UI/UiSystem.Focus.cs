using System.Numerics;

namespace Ringout.Engine;

/// <summary>
/// The focus: the selected control is the one the keyboard and a pad work on. Arrow keys, WASD,
/// the pad's d-pad and left stick move it to the nearest control in that direction; Tab and
/// Shift+Tab go through the controls in reading order; Enter, Space and the pad's south button
/// press it; the shoulder buttons and Q/E switch the tabs of the topmost tab strip. Only a control
/// the pointer could press is focused (shown, clickable, on a screen canvas that takes keys, and
/// not covered), so a popup keeps the focus to itself. When the focused control goes away the
/// focus falls to the topmost screen's last focused control, else its preferred one, else its
/// first in reading order. Hovering moves the focus too. The ring is shown while the keys or a pad
/// were the last to move it (a mouse player sees the hover tint instead). Nothing here allocates.
/// </summary>
public sealed partial class UiSystem
{
    private readonly List<UiTabStrip> tabStrips = new();
    private int padDirection = -1;
    private float padRepeatIn;
    private bool focusFromPad;

    /// <summary>Real seconds a held direction on the pad waits before it repeats, then between repeats.</summary>
    public float PadRepeatDelay { get; set; } = 0.4f;
    public float PadRepeatInterval { get; set; } = 0.13f;

    /// <summary>True while the focus ring should be drawn around <see cref="Selected"/>.</summary>
    public bool FocusRingVisible { get; private set; }

    /// <summary>True when the last focus move came from a pad (a text field pressed then opens the on-screen letters).</summary>
    public bool LastFocusFromPad => focusFromPad;

    /// <summary>Gives a control the focus as the keys would, ring shown; false when it cannot take it now.</summary>
    public bool Focus(UiControl control, bool showRing = true)
    {
        EnsureLayout();
        if (!CanFocus(control)) return false;
        SetFocus(control, showRing);
        return true;
    }

    internal void Register(UiTabStrip strip)
    {
        if (!tabStrips.Contains(strip)) tabStrips.Add(strip);
    }

    internal void Unregister(UiTabStrip strip) => tabStrips.Remove(strip);

    private void SetFocus(UiControl? control, bool showRing)
    {
        Selected = control;
        // A moment with nothing to focus (a screen closing) keeps the ring for the next one.
        if (control != null) FocusRingVisible = showRing;
        if (control?.canvas != null) control.canvas.lastFocus = control;
        if (control != null) ScrollIntoView(control);
    }

    /// <summary>Whether the control can hold the focus now: it could be pressed by the pointer at its centre.</summary>
    public bool CanFocus(UiControl? c)
    {
        if (c == null || !c.IsActiveAndEnabled || !c.Interactable || !c.Focusable || c is UiScrollView) return false;
        if (c.layoutPass != layoutPass || c.canvas is not { Space: CanvasSpace.Screen, KeyNavigation: true, visible: true }) return false;
        var box = c.screenBox;
        if (box.Width <= 0f || box.Height <= 0f) return false;
        var p = box.Center;
        var scroll = ScrollOf(c);
        if (scroll != null && !scroll.screenBox.Contains(p))
        {
            // Scrolled out of its list: it can be reached while the list itself can.
            var at = ControlAt(scroll.screenBox.Center);
            return at == scroll || (at != null && ScrollOf(at) == scroll);
        }
        if (p.X < 0f || p.Y < 0f || p.X >= layoutWidth || p.Y >= layoutHeight) return false;
        return ControlAt(p) == c;
    }

    /// <summary>After the pointer's events: keeps the focus on a control that can hold it and works the keys and pad.</summary>
    private void UpdateFocus(World w, bool hoverChanged)
    {
        var input = w.Input;
        if (hoverChanged && Hovered != null && Hovered != Selected && CanFocus(Hovered)) SetFocus(Hovered, false);

        if (FocusedField != null || input.KeysConsumed) return;
        if (Selected is UiTextField typedInto && input.TypedText.Length > 0 && CanFocus(typedInto))
        {
            // Typing on a focused name field starts editing it with those letters (they steer nothing).
            FocusField(typedInto);
            typedInto.Type(input.TypedText);
            input.ConsumeKeys();
            return;
        }

        // Every press of the frame counts, two different keys in one frame included: the
        // directions in a fixed order, then Tab, then the press (which acts where they led).
        int dirs = 0;
        if (input.WasKeyPressedOrRepeated(Key.Up) || input.WasKeyPressedOrRepeated(Key.W)) dirs |= 1 << 0;
        if (input.WasKeyPressedOrRepeated(Key.Down) || input.WasKeyPressedOrRepeated(Key.S)) dirs |= 1 << 1;
        if (input.WasKeyPressedOrRepeated(Key.Left) || input.WasKeyPressedOrRepeated(Key.A)) dirs |= 1 << 2;
        if (input.WasKeyPressedOrRepeated(Key.Right) || input.WasKeyPressedOrRepeated(Key.D)) dirs |= 1 << 3;
        int padDir = PadDirection(input, w.Clock.UnscaledDeltaTime);
        int tab = input.WasKeyPressedOrRepeated(Key.Tab) ? (input.Shift ? -1 : 1) : 0;
        bool keyPress = input.WasKeyPressed(Key.Enter) || input.WasKeyPressed(Key.Space);
        bool padPress = input.WasGamepadButtonPressed(GamepadButton.South);
        int tabSwitch = input.WasKeyPressed(Key.Q) || input.WasGamepadButtonPressed(GamepadButton.LeftShoulder) ? -1
            : input.WasKeyPressed(Key.E) || input.WasGamepadButtonPressed(GamepadButton.RightShoulder) ? 1 : 0;
        bool any = dirs != 0 || padDir >= 0 || tab != 0 || keyPress || padPress || tabSwitch != 0;

        // Only drawn frames lay out every frame; a key in a frame that did not lay out lays out now.
        if (any) EnsureLayout();
        if (!w.IsDrawn && !any) return;

        if (!CanFocus(Selected)) SetFocus(DefaultFocus(), FocusRingVisible);
        if (!any) return;
        focusFromPad = padDir >= 0 || padPress
            || input.WasGamepadButtonPressed(GamepadButton.LeftShoulder) || input.WasGamepadButtonPressed(GamepadButton.RightShoulder);

        if (tabSwitch != 0 && SwitchTab(tabSwitch)) return;
        for (int d = 0; d < 4; d++)
            if ((dirs & (1 << d)) != 0) Move(d);
        if (padDir >= 0) Move(padDir);
        if (tab != 0)
        {
            var next = Selected == null ? DefaultFocus() : InReadingOrder(Selected, tab);
            if (next != null) SetFocus(next, true);
        }
        if ((keyPress || padPress) && Selected != null)
        {
            FocusRingVisible = true;
            Selected.Activate(this, padPress);
        }
    }

    /// <summary>One step of the focus in a direction (0 up, 1 down, 2 left, 3 right).</summary>
    private void Move(int dir)
    {
        var current = Selected;
        // A slider or a choice takes left and right for its value.
        if (current != null && dir >= 2 && current.Nudge(dir == 2 ? -1 : 1)) { FocusRingVisible = true; return; }
        var next = current == null ? DefaultFocus() : Nearest(current, dir);
        if (next != null) SetFocus(next, true);
        else FocusRingVisible = current != null;
    }

    /// <summary>The d-pad's or left stick's direction this frame, with a held direction repeating; -1 for none.</summary>
    private int PadDirection(InputState input, float dt)
    {
        if (input.WasGamepadButtonPressed(GamepadButton.DpadUp)) return StartPadRepeat(0);
        if (input.WasGamepadButtonPressed(GamepadButton.DpadDown)) return StartPadRepeat(1);
        if (input.WasGamepadButtonPressed(GamepadButton.DpadLeft)) return StartPadRepeat(2);
        if (input.WasGamepadButtonPressed(GamepadButton.DpadRight)) return StartPadRepeat(3);
        int held = input.IsGamepadButtonDown(GamepadButton.DpadUp) ? 0
            : input.IsGamepadButtonDown(GamepadButton.DpadDown) ? 1
            : input.IsGamepadButtonDown(GamepadButton.DpadLeft) ? 2
            : input.IsGamepadButtonDown(GamepadButton.DpadRight) ? 3 : -1;
        if (held < 0)
        {
            var s = input.LeftStick;
            if (MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)) >= 0.5f)
                held = MathF.Abs(s.Y) >= MathF.Abs(s.X) ? (s.Y > 0f ? 0 : 1) : (s.X < 0f ? 2 : 3);
        }
        if (held < 0) { padDirection = -1; return -1; }
        if (held != padDirection) return StartPadRepeat(held);
        padRepeatIn -= dt;
        if (padRepeatIn > 0f) return -1;
        padRepeatIn = PadRepeatInterval;
        return held;
    }

    private int StartPadRepeat(int dir)
    {
        padDirection = dir;
        padRepeatIn = PadRepeatDelay;
        return dir;
    }

    /// <summary>Where the focus goes when it has none: the topmost screen's last focus, its preferred control, or its first.</summary>
    private UiControl? DefaultFocus()
    {
        Canvas? top = null;
        for (int i = hitItems.Count - 1; i >= 0 && top == null; i--)
            if (hitItems[i].Element is UiControl c && CanFocus(c)) top = c.canvas;
        if (top == null) return null;
        if (top.lastFocus != null && top.lastFocus.canvas == top && CanFocus(top.lastFocus)) return top.lastFocus;
        UiControl? first = null;
        for (int i = 0; i < hitItems.Count; i++)
        {
            if (hitItems[i].Element is not UiControl c || c.canvas != top || !CanFocus(c)) continue;
            if (c.PreferredFocus) return c;
            if (first == null || ReadingOrder(c.screenBox, first.screenBox) < 0) first = c;
        }
        return first;
    }

    /// <summary>The control nearest to <paramref name="from"/> in a direction (0 up, 1 down, 2 left, 3 right); null when none lies that way.</summary>
    private UiControl? Nearest(UiControl from, int dir)
    {
        var a = from.screenBox;
        var d = dir switch { 0 => Vector2.UnitY, 1 => -Vector2.UnitY, 2 => -Vector2.UnitX, _ => Vector2.UnitX };
        UiControl? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < hitItems.Count; i++)
        {
            if (hitItems[i].Element is not UiControl c || c == from || !CanFocus(c)) continue;
            var b = c.screenBox;
            float along = Vector2.Dot(b.Center - a.Center, d);
            if (along < 1f) continue;
            bool vertical = dir < 2;
            // The gap between the two boxes along the way, and how far apart they stand across it.
            float gap = vertical
                ? (dir == 0 ? b.Y - a.YMax : a.Y - b.YMax)
                : (dir == 2 ? a.X - b.XMax : b.X - a.XMax);
            float across = vertical
                ? MathF.Max(0f, MathF.Max(a.X - b.XMax, b.X - a.XMax))
                : MathF.Max(0f, MathF.Max(a.Y - b.YMax, b.Y - a.YMax));
            float offset = vertical ? MathF.Abs(b.Center.X - a.Center.X) : MathF.Abs(b.Center.Y - a.Center.Y);
            // Not past this one's edge that way, nor in its row or column: it lies in another
            // direction (a button above the right end of a wide one is not "right" of it).
            if (gap < 0f && across > 0f) continue;
            float score = MathF.Max(gap, 0f) + 2f * across + 0.25f * offset;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        return best;
    }

    /// <summary>The next (step 1) or previous (-1) control in reading order, wrapping round.</summary>
    private UiControl? InReadingOrder(UiControl from, int step)
    {
        var canvas = from.canvas;
        UiControl? next = null, wrap = null;
        for (int i = 0; i < hitItems.Count; i++)
        {
            if (hitItems[i].Element is not UiControl c || c == from || c.canvas != canvas || !CanFocus(c)) continue;
            int vsFrom = ReadingOrder(c.screenBox, from.screenBox) * step;
            if (vsFrom > 0 && (next == null || ReadingOrder(c.screenBox, next.screenBox) * step < 0)) next = c;
            if (wrap == null || ReadingOrder(c.screenBox, wrap.screenBox) * step < 0) wrap = c;
        }
        return next ?? wrap;
    }

    /// <summary>Negative when a comes before b when read: rows from the top, each row from the left.</summary>
    private static int ReadingOrder(RectF a, RectF b)
    {
        float dy = a.Center.Y - b.Center.Y;
        float rowTolerance = 0.5f * MathF.Min(a.Height, b.Height);
        if (dy > rowTolerance) return -1;
        if (dy < -rowTolerance) return 1;
        int x = a.Center.X.CompareTo(b.Center.X);
        return x != 0 ? x : a.Center.Y.CompareTo(b.Center.Y) * -1;
    }

    /// <summary>Switches the tabs of the topmost shown tab strip; false when no strip is shown.</summary>
    private bool SwitchTab(int step)
    {
        UiTabStrip? top = null;
        int topIndex = -1;
        for (int i = 0; i < tabStrips.Count; i++)
        {
            var s = tabStrips[i];
            if (!s.IsActiveAndEnabled) continue;
            int at = s.ShownTabDrawIndex(this);
            if (at > topIndex) { top = s; topIndex = at; }
        }
        if (top == null) return false;
        var tab = top.Step(step);
        if (tab != null && CanFocus(tab)) SetFocus(tab, true);
        return true;
    }

    /// <summary>Where in the hit order a control lies (later is on top); -1 when it cannot be focused.</summary>
    internal int HitIndexOf(UiControl c)
    {
        if (!CanFocus(c)) return -1;
        for (int i = hitItems.Count - 1; i >= 0; i--)
            if (hitItems[i].Element == c) return i;
        return -1;
    }

    /// <summary>A control focused inside a scrolling list is scrolled into its view.</summary>
    private void ScrollIntoView(UiControl c)
    {
        var sv = ScrollOf(c);
        if (sv == null || c.layoutPass != layoutPass) return;
        var view = sv.screenBox;
        var box = c.screenBox;
        float ppu = MathF.Max(sv.pixelsPerUnit, 1e-6f);
        float dy = 0f, dx = 0f;
        if (box.Y < view.Y) dy = (view.Y - box.Y) / ppu;
        else if (box.YMax > view.YMax) dy = -(box.YMax - view.YMax) / ppu;
        if (box.X < view.X) dx = (view.X - box.X) / ppu;
        else if (box.XMax > view.XMax) dx = -(box.XMax - view.XMax) / ppu;
        if (dx == 0f && dy == 0f) return;
        sv.StopMovement();
        sv.ScrollBy(new Vector2(dx, dy));
        // The next key must find the boxes where the list now shows them.
        layoutStale = true;
    }
}
