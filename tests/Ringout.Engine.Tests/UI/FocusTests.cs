/*
 * Checks which control the UI has selected after keyboard, gamepad and pointer input. Input is
 * queued on a fixture and takes effect when its host is stepped by a frame, so a test queues,
 * steps and then reads the selection or the recorded clicks. Tests of plain movement share the
 * seven-button layout in Grid, while those for sliders, tabs, text fields and lists build their
 * own. Positions are in pixels with y growing upwards, so a lower row has a smaller y.
 */
using System.Numerics;

namespace Ringout.Engine.Tests.UI;

public class FocusTests
{
    // Six buttons in two rows of three (centres 600/960/1320 by 700/400), and a wide one below.
    private sealed class Grid
    {
        public readonly UiFixture F = new();
        /// <summary>
        /// Names of the pressed buttons in the order of the presses, shared by all of them, so a
        /// test can check both what was pressed and that nothing else was.
        /// </summary>
        public readonly List<string> Clicks = new();
        public readonly UiButton[] B = new UiButton[7];

        public Grid()
        {
            for (int i = 0; i < 6; i++)
                B[i] = F.Button("B" + i, F.CanvasObject, new Vector2(600 + 360 * (i % 3), 700 - 300 * (i / 3)), new Vector2(240, 120), Clicks);
            // Reaches from 750 to 1650, under the second and third columns. Its centre at 1200 is
            // closer to B5 at 1320 than to B4 at 960, which settles where Up goes from here.
            B[6] = F.Button("B6", F.CanvasObject, new Vector2(1200, 120), new Vector2(900, 100), Clicks);
            // Set before the first step, because that step is when the screen picks its opening
            // focus.
            B[4].PreferredFocus = true;
            F.Host.Step();
        }

        public string? Focused => F.Ui.Selected?.Object.Name;

        /// <summary>
        /// The key is down and up again before the frame runs, so a press shorter than a frame has
        /// to count. Shift stays down through that frame and is released in one of its own. Its key
        /// is written Engine.Key because the plain name means this method in an expression.
        /// </summary>
        public void Key(Key k, bool shift = false)
        {
            if (shift) F.Input.KeyDown(Engine.Key.LeftShift);
            F.Input.KeyDown(k);
            F.Input.KeyUp(k);
            F.Host.Step();
            if (shift) { F.Input.KeyUp(Engine.Key.LeftShift); F.Host.Step(); }
        }

        /// <summary>
        /// Unlike Key, this holds the button through one frame and releases it in the next, so a
        /// press takes two steps.
        /// </summary>
        public void Pad(GamepadButton b)
        {
            F.Input.GamepadButtonDown(b);
            F.Host.Step();
            F.Input.GamepadButtonUp(b);
            F.Host.Step();
        }
    }

    [Fact]
    public void A_screen_opens_on_its_preferred_control_and_the_arrows_move_to_the_nearest_in_each_direction()
    {
        var g = new Grid();
        Assert.Equal("B4", g.Focused);
        // Focus given by opening a screen shows no ring; the ring appears once keys have moved it,
        // as checked at the end.
        Assert.False(g.F.Ui.FocusRingVisible);
        // (key, expected) from B4, each applied in turn; no control beyond an edge leaves the focus where it is.
        (Key key, string expected)[] path =
        {
            (Key.Up, "B1"), (Key.Up, "B1"), (Key.Left, "B0"), (Key.Left, "B0"), (Key.S, "B3"),
            (Key.Down, "B6"), (Key.Up, "B5"), (Key.A, "B4"), (Key.D, "B5"), (Key.Right, "B5"), (Key.W, "B2"), (Key.A, "B1"),
        };
        foreach (var (key, expected) in path)
        {
            g.Key(key);
            Assert.Equal(expected, g.Focused);
        }
        // Moving shows the ring but presses nothing, so the click list stays empty after twelve
        // keys.
        Assert.True(g.F.Ui.FocusRingVisible);
        Assert.Empty(g.Clicks);
    }

    [Fact]
    public void A_button_above_the_end_of_a_wide_one_is_up_from_it_not_right()
    {
        // The main menu's corner: Settings below, the name's pencil above its right end.
        var f = new UiFixture();
        var wide = f.Button("Settings", f.CanvasObject, new Vector2(1680, 140), new Vector2(360, 140));
        // Settings covers x 1500 to 1860 and y 70 to 210, the pencil x 1764 to 1864 and y 236 to
        // 324. The pencil's centre and its edge lie further right, but it is wholly above. So
        // Right finds nothing, and Up and Down go between the two.
        var small = f.Button("Pencil", f.CanvasObject, new Vector2(1814, 280), new Vector2(100, 88));
        f.Host.Step();
        Assert.True(f.Ui.Focus(wide));
        void Press(Key k) { f.Input.KeyDown(k); f.Input.KeyUp(k); f.Host.Step(); }
        Press(Key.Right);
        Assert.Same(wide, f.Ui.Selected);
        Press(Key.Up);
        Assert.Same(small, f.Ui.Selected);
        Press(Key.Down);
        Assert.Same(wide, f.Ui.Selected);
    }

    [Fact]
    public void Different_keys_pressed_between_two_frames_all_act()
    {
        var g = new Grid();
        // Up, Left and Enter between the same two frames: up to B1, left to B0, and B0 pressed.
        g.F.Input.KeyDown(Key.Up); g.F.Input.KeyUp(Key.Up);
        g.F.Input.KeyDown(Key.Left); g.F.Input.KeyUp(Key.Left);
        g.F.Input.KeyDown(Key.Enter); g.F.Input.KeyUp(Key.Enter);
        // A single step takes all three in the order they were pressed. Enter must act on where
        // the arrows have led, B0, and not on B4, which had the focus when the frame began.
        g.F.Host.Step();
        Assert.Equal("B0", g.Focused);
        Assert.Equal(new[] { "B0" }, g.Clicks);
    }

    [Fact]
    public void Tab_goes_through_the_controls_in_reading_order_and_wraps_and_shift_tab_goes_back()
    {
        var g = new Grid();
        g.F.Ui.Focus(g.B[0]);
        var seen = new List<string>();
        // Eight presses over seven controls: the seventh wraps from B6 to B0 and the eighth shows
        // that it goes on from there.
        for (int i = 0; i < 8; i++) { g.Key(Key.Tab); seen.Add(g.Focused!); }
        Assert.Equal(new[] { "B1", "B2", "B3", "B4", "B5", "B6", "B0", "B1" }, seen);
        // Two steps back from B1 go through B0 and wrap to B6, so the backward wrap is covered
        // too.
        g.Key(Key.Tab, shift: true);
        g.Key(Key.Tab, shift: true);
        Assert.Equal("B6", g.Focused);
    }

    [Fact]
    public void Enter_Space_and_the_pads_south_button_press_the_focused_control_and_the_pad_moves_it()
    {
        var g = new Grid();
        g.Key(Key.Enter);
        g.Key(Key.Right);
        g.Key(Key.Space);
        g.Pad(GamepadButton.DpadUp);
        g.Pad(GamepadButton.South);
        // Enter presses B4, Right moves to B5 for Space, and the pad's Up moves to B2 for its
        // south button.
        Assert.Equal(new[] { "B4", "B5", "B2" }, g.Clicks);
        Assert.True(g.F.Ui.LastFocusFromPad);
        // A control made not clickable loses the focus to the screen's next choice and is not pressed.
        g.B[2].Interactable = false;
        g.Key(Key.Enter);
        Assert.NotEqual("B2", g.Focused);
        // One click more than before: the Enter is not lost but presses the control that took over
        // the focus in that same frame.
        Assert.Equal(4, g.Clicks.Count);
    }

    [Fact]
    public void A_held_stick_moves_once_then_repeats_after_the_delay_in_real_time()
    {
        var g = new Grid();
        g.F.Ui.Focus(g.B[0]);
        // Tilted mostly to the right with a little upward, so the larger axis decides the
        // direction.
        g.F.Input.SetLeftStick(new Vector2(0.9f, 0.1f));
        g.F.Host.Step();
        Assert.Equal("B1", g.Focused);
        // 0.4 s at 60 frames a second: still on B1 for the delay, then one step per interval.
        g.F.Host.Step(20);
        Assert.Equal("B1", g.Focused);
        g.F.Host.Step(6);
        Assert.Equal("B2", g.Focused);
        g.F.Input.SetLeftStick(Vector2.Zero);
        g.F.Host.Step(60);
        Assert.Equal("B2", g.Focused);
        // A small tilt is no move.
        g.F.Input.SetLeftStick(new Vector2(0f, -0.3f));
        g.F.Host.Step(30);
        Assert.Equal("B2", g.Focused);
    }

    [Fact]
    public void A_popup_over_the_screen_keeps_the_focus_and_closing_it_gives_back_the_screens_last_focus()
    {
        var g = new Grid();
        // Moved off the preferred B4 on purpose, so that the end of the test can tell the
        // remembered focus from the screen's default.
        g.Key(Key.Right);
        Assert.Equal("B5", g.Focused);
        var popupCanvas = g.F.AddCanvas("Popup", 10);
        var shade = popupCanvas.Object;
        // Stretched over the whole canvas, it covers the buttons below, which is what puts them
        // out of reach.
        var blocker = g.F.World.CreateObject("Shade", shade);
        blocker.AddComponent<UiRect>().Stretch();
        blocker.AddComponent<UiImage>();
        var ok = g.F.Button("Ok", shade, new Vector2(700, 540), new Vector2(200, 100), g.Clicks);
        var no = g.F.Button("No", shade, new Vector2(1200, 540), new Vector2(200, 100), g.Clicks);
        g.F.Host.Step();
        Assert.Equal("Ok", g.Focused);
        // Nothing under the shade can be reached, in any direction.
        foreach (var k in new[] { Key.Up, Key.Down, Key.Left })
        {
            g.Key(k);
            Assert.Equal("Ok", g.Focused);
        }
        g.Key(Key.Right);
        Assert.Equal("No", g.Focused);
        // No is the last control of the popup, so Tab wraps to Ok and does not run on into the
        // screen beneath.
        g.Key(Key.Tab);
        Assert.Equal("Ok", g.Focused);
        popupCanvas.Object.SetActive(false);
        g.F.Host.Step();
        Assert.Equal("B5", g.Focused);
    }

    [Fact]
    public void Hovering_moves_the_focus_without_the_ring_and_the_next_key_goes_on_from_there()
    {
        var g = new Grid();
        g.Key(Key.Up);
        Assert.True(g.F.Ui.FocusRingVisible);
        // The pointer goes to the centre of B5 while B1 has the focus. Left would lead from B1 to
        // B0, so ending on B4 afterwards shows that the key started from the hovered control.
        g.F.Input.PointerMove(new Vector2(1320, 400));
        g.F.Host.Step();
        Assert.Equal("B5", g.Focused);
        Assert.False(g.F.Ui.FocusRingVisible);
        g.Key(Key.Left);
        Assert.Equal("B4", g.Focused);
        // A click elsewhere than a control leaves the focus to fall back on the screen's choice.
        g.F.Click(new Vector2(100, 1000));
        Assert.Equal("B4", g.Focused);
        g.F.Click(new Vector2(600, 700));
        Assert.Equal("B0", g.Focused);
        // Hovering, the arrow keys and the click on empty space pressed nothing; only the last
        // click did.
        Assert.Equal(new[] { "B0" }, g.Clicks);
    }

    [Fact]
    public void Left_and_right_change_a_choice_that_takes_them_and_the_other_controls_act_as_a_tap_would()
    {
        var f = new UiFixture();
        var clicks = new List<string>();
        var choice = f.Button("Choice", f.CanvasObject, new Vector2(960, 800), new Vector2(400, 100), clicks);
        int value = 0;
        // Each key passes its direction, +1 or -1, to the handler: Right, Right, Left and D add up
        // to 2. A control that takes nudges uses up these keys, so the focus stays on it.
        choice.OnNudge.Add(d => value += d);
        choice.PreferredFocus = true;
        // Box is given the lower left corner here, while Button takes the centre. The three
        // controls thus share the centre line x = 960, and Down goes from choice to toggle to
        // field.
        var toggleObj = UiFixture.Box(f.World, "Toggle", f.CanvasObject, Vector2.Zero, new Vector2(860, 560), new Vector2(200, 100));
        toggleObj.AddComponent<UiImage>();
        var toggle = toggleObj.AddComponent<UiToggle>();
        var fieldObj = UiFixture.Box(f.World, "Field", f.CanvasObject, Vector2.Zero, new Vector2(760, 260), new Vector2(400, 100));
        fieldObj.AddComponent<UiImage>();
        var field = fieldObj.AddComponent<UiTextField>();
        int padEdits = 0;
        field.OnPadEdit.Add(() => padEdits++);
        f.Host.Step();

        void Press(Key k) { f.Input.KeyDown(k); f.Input.KeyUp(k); f.Host.Step(); }
        void Pad(GamepadButton b) { f.Input.GamepadButtonDown(b); f.Host.Step(); f.Input.GamepadButtonUp(b); f.Host.Step(); }

        Press(Key.Right); Press(Key.Right); Press(Key.Left); Press(Key.D);
        Assert.Equal(2, value);
        Assert.Same(choice, f.Ui.Selected);
        Press(Key.Down);
        Assert.Same(toggle, f.Ui.Selected);
        Press(Key.Space);
        Assert.True(toggle.IsOn);
        Press(Key.Down);
        // The pad's button asks for an edit through OnPadEdit and does not give the field the
        // keyboard, as Enter does further down.
        Pad(GamepadButton.South);
        Assert.Equal(1, padEdits);
        Assert.False(field.IsFocused);
        // Enter gives the field the keyboard; typed keys then neither move the focus nor press anything.
        Press(Key.Enter);
        Assert.True(field.IsFocused);
        // Text and key presses arrive separately: the text goes into the field, while the W key,
        // which would otherwise move the focus up, does nothing.
        f.Input.TypeText("ws");
        Press(Key.W);
        Assert.Same(field, f.Ui.Selected);
        Assert.Equal("ws", field.Text);
        // The second Enter ends the typing but leaves the field selected, so the arrows can go on
        // from it.
        Press(Key.Enter);
        Assert.False(field.IsFocused);
        Assert.Same(field, f.Ui.Selected);
        Assert.Empty(clicks);
        Assert.Equal(2, value);
    }

    [Fact]
    public void A_slider_follows_the_pointer_in_whole_steps_and_left_and_right_step_it_within_its_ends()
    {
        var f = new UiFixture();
        var o = UiFixture.Box(f.World, "Volume", f.CanvasObject, Vector2.Zero, new Vector2(460, 500), new Vector2(1000, 80));
        o.AddComponent<UiImage>();
        var fill = f.World.CreateObject("Fill", o);
        fill.AddComponent<UiRect>().Stretch();
        var fillImage = fill.AddComponent<UiImage>();
        // The fill is stretched over the slider; letting the pointer through means that the press
        // reaches the slider beneath.
        fillImage.BlocksPointer = false;
        var slider = o.AddComponent<UiSlider>();
        slider.Fill = fillImage;
        var seen = new List<int>();
        slider.OnValueChanged.Add(seen.Add);
        f.Host.Step();

        // 0..100 over 1000 pixels in steps of 5: a press at 37 % is 35, dragged to 83 % is 85, past the end 100.
        f.Input.PointerDown(new Vector2(460 + 370, 540));
        f.Host.Step();
        f.Input.PointerMove(new Vector2(460 + 830, 540));
        f.Host.Step();
        f.Input.PointerMove(new Vector2(1800, 540));
        f.Host.Step();
        f.Input.PointerUp(new Vector2(1800, 540));
        f.Host.Step();
        // One entry for each change of value, snapped to the nearest step. 1800 is past the right
        // end at 1460 and is held at 100.
        Assert.Equal(new[] { 35, 85, 100 }, seen);
        Assert.Equal(1f, fillImage.FillAmount, 3);

        void Press(Key k) { f.Input.KeyDown(k); f.Input.KeyUp(k); f.Host.Step(); }
        Assert.True(f.Ui.Focus(slider));
        // Already at 100, so Right changes nothing and reports nothing. The two Lefts give the 95
        // and 90 seen below.
        Press(Key.Right);
        Press(Key.Left); Press(Key.Left);
        Assert.Equal(90, slider.Value);
        Assert.Same(slider, f.Ui.Selected);
        // Held within the ends like a drag, so -20 becomes 0, but the list checked below gains no
        // entry.
        slider.SetValueWithoutNotify(-20);
        Assert.Equal(0, slider.Value);
        Assert.Equal(new[] { 35, 85, 100, 95, 90 }, seen);
    }

    [Fact]
    public void The_shoulder_buttons_and_Q_and_E_step_through_the_topmost_tab_strip()
    {
        var f = new UiFixture();
        var shown = new List<string>();
        var strip = f.CanvasObject.AddComponent<UiTabStrip>();
        for (int i = 0; i < 4; i++)
        {
            var tab = f.Button("Tab" + i, f.CanvasObject, new Vector2(400 + 300 * i, 950), new Vector2(250, 100), shown);
            strip.Tabs.Add(tab);
        }
        strip.Tabs[2].Interactable = false;
        // Re-enabled so the strip hears the tabs it was given.
        strip.Enabled = false;
        strip.Enabled = true;
        f.Host.Step();

        void Press(Key k) { f.Input.KeyDown(k); f.Input.KeyUp(k); f.Host.Step(); }
        void Pad(GamepadButton b) { f.Input.GamepadButtonDown(b); f.Host.Step(); f.Input.GamepadButtonUp(b); f.Host.Step(); }

        Press(Key.E);
        Pad(GamepadButton.RightShoulder);
        Press(Key.E);
        Pad(GamepadButton.LeftShoulder);
        Press(Key.Q);
        // Tab2 cannot be pressed: it is passed over both ways.
        Assert.Equal(new[] { "Tab1", "Tab3", "Tab0", "Tab3", "Tab1" }, shown);
        Assert.Same(strip.Tabs[1], f.Ui.Selected);
        // A tap on a tab moves the strip there.
        f.Click(new Vector2(1300, 950));
        Press(Key.Q);
        Assert.Equal("Tab1", shown[^1]);
    }

    [Fact]
    public void A_control_scrolled_out_of_its_list_can_be_reached_and_is_scrolled_into_view()
    {
        var f = new UiFixture();
        var view = UiFixture.Box(f.World, "View", f.CanvasObject, Vector2.Zero, new Vector2(760, 340), new Vector2(400, 400));
        view.AddComponent<UiImage>();
        var content = f.World.CreateObject("Content", view);
        var rect = content.AddComponent<UiRect>();
        // Anchored to the top edge and as wide as the view, with the pivot at the top, so the
        // content's 1000 pixels hang down from the top of a view 400 high.
        rect.AnchorMin = new Vector2(0, 1); rect.AnchorMax = new Vector2(1, 1); rect.Pivot = new Vector2(0.5f, 1f);
        rect.Size = new Vector2(0, 1000);
        var sv = view.AddComponent<UiScrollView>();
        sv.Content = rect;
        sv.Inertia = false;
        var items = new UiButton[8];
        for (int i = 0; i < 8; i++)
        {
            // Centres lie 60, 180, 300 and so on below the top of the content. Items 0 to 2 fit in
            // the view, item 3 is cut by its edge, and from item 4 on they start wholly outside
            // it.
            var o = UiFixture.Box(f.World, "Item" + i, content, new Vector2(0.5f, 1f), new Vector2(0, -60 - 120 * i), new Vector2(300, 100));
            o.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f);
            o.AddComponent<UiImage>();
            items[i] = o.AddComponent<UiButton>();
        }
        f.Host.Step();
        Assert.Same(items[0], f.Ui.Selected);
        for (int i = 0; i < 6; i++) { f.Input.KeyDown(Key.Down); f.Input.KeyUp(Key.Down); f.Host.Step(); }
        Assert.Same(items[6], f.Ui.Selected);
        // One more frame before measuring, so that the boxes are read after the list has scrolled.
        f.Host.Step();
        var box = items[6].ScreenBox;
        // Item 6 ends 830 pixels below the top of the content, so it can only be inside if the
        // list has scrolled. Half a pixel is allowed for rounding.
        Assert.True(box.Y >= view.GetComponent<UiRect>()!.ScreenBox.Y - 0.5f, $"item 6 at {box} is below the list's view");
        Assert.True(sv.NormalizedPosition.Y < 1f);
    }

    [Fact]
    public void Moving_the_focus_allocates_nothing()
    {
        var g = new Grid();
        var popup = g.F.AddCanvas("Popup", 10);
        g.F.Button("Ok", popup.Object, new Vector2(960, 1000), new Vector2(200, 60));
        g.F.Host.Step();
        Key[] keys = { Key.Up, Key.Down, Key.Left, Key.Right, Key.Tab };
        // Eight rounds of the five keys run before the count starts, so that compiling the code
        // and first-time growth of buffers are not counted.
        for (int i = 0; i < 40; i++) g.Key(keys[i % keys.Length]);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The same keys in the same order as the warm-up, so no path runs here for the first time.
        // The count covers this thread only, and the loop reads no names and builds no strings of
        // its own.
        for (int i = 0; i < 200; i++) g.Key(keys[i % keys.Length]);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }
}
