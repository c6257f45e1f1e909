/*
 * Checks how presses find their control and what buttons and toggles do with them. Tests either
 * feed pointer events to Input and run a frame, use the fixture's Click, whose effect can be read
 * as soon as it returns, or call Press directly and bypass the pointer. Buttons made with a clicks
 * list write their name to it, so the list shows which control reacted and in what order.
 * Positions are pixels with y growing upwards, in a window where one canvas unit is one pixel.
 */
using System.Numerics;

namespace Ringout.Engine.Tests.UI;

public class PointerTests
{
    [Fact]
    public void The_topmost_control_takes_the_press_and_a_not_clickable_one_takes_it_from_those_below()
    {
        var f = new UiFixture();
        var clicks = new List<string>();
        // Lower canvas: a big button; upper canvas (higher sort order, made first): a smaller one
        // over its right half; inside the lower canvas a later sibling lies over the first.
        var upperCanvas = f.AddCanvas("Upper", sortOrder: 5);
        // Big covers x 660 to 1260 and y 390 to 690, so it lies under both Sibling (x 710 to 810)
        // and Top (x 1060 to 1260). Only the third click, at (960, 450), reaches a spot where Big
        // is alone.
        var big = f.Button("Big", f.CanvasObject, new Vector2(960, 540), new Vector2(600, 300), clicks);
        var sibling = f.Button("Sibling", f.CanvasObject, new Vector2(760, 540), new Vector2(100, 100), clicks);
        var top = f.Button("Top", upperCanvas.Object, new Vector2(1160, 540), new Vector2(200, 200), clicks);
        f.Host.Step();

        f.Click(new Vector2(1160, 540));
        f.Click(new Vector2(760, 540));
        f.Click(new Vector2(960, 450));
        f.Click(new Vector2(100, 100)); // nothing there
        Assert.Equal(new[] { "Top", "Sibling", "Big" }, clicks);
        // A press on nothing selects nothing; the focus then falls back to the topmost canvas's last choice.
        Assert.Same(top, f.Ui.Selected);

        clicks.Clear();
        // Big lies under this point as well, so the empty list shows that a disabled control still
        // takes the press instead of letting it through.
        top.Interactable = false;
        f.Click(new Vector2(1160, 540));
        Assert.Empty(clicks);
        Assert.Same(top, f.Ui.ControlAt(new Vector2(1160, 540)));

        // A blocking image over the big button swallows the press; a text over it does not.
        var panel = UiFixture.Box(f.World, "Panel", upperCanvas.Object, Vector2.Zero, new Vector2(700, 500), new Vector2(100, 100));
        panel.AddComponent<UiImage>();
        var label = UiFixture.Box(f.World, "Label", upperCanvas.Object, Vector2.Zero, new Vector2(900, 500), new Vector2(100, 100));
        label.AddComponent<UiText>().Text = "Play";
        f.Host.Step();
        // This point is inside the image (700 to 800, 500 to 600) and also over Sibling and Big,
        // neither of which may react. The next click falls on the label alone and goes through it
        // to Big.
        f.Click(new Vector2(750, 550));
        f.Click(new Vector2(950, 550));
        Assert.Equal(new[] { "Big" }, clicks);
        Assert.Same(big, f.Ui.Selected);
    }

    [Fact]
    public void A_press_counts_only_when_it_lifts_over_the_same_button_and_code_presses_run_the_same_listeners()
    {
        var f = new UiFixture();
        var clicks = new List<string>();
        var a = f.Button("A", f.CanvasObject, new Vector2(300, 300), new Vector2(200, 100), clicks);
        f.Button("B", f.CanvasObject, new Vector2(700, 300), new Vector2(200, 100), clicks);
        f.Host.Step();

        f.Input.PointerDown(new Vector2(300, 300));
        f.Host.Step();
        Assert.True(a.IsPressed);
        Assert.Same(a, f.Ui.Selected);
        // Leaving the button ends its pressed look while the pointer is still down. The release
        // over B then clicks neither: A because the pointer left it, B because the press did not
        // begin there.
        f.Input.PointerMove(new Vector2(700, 300));
        f.Host.Step();
        Assert.False(a.IsPressed);
        f.Input.PointerUp(new Vector2(700, 300));
        f.Host.Step();
        Assert.Empty(clicks);

        // Down and up between two frames still clicks.
        f.Input.PointerDown(new Vector2(290, 310));
        f.Input.PointerUp(new Vector2(290, 310));
        f.Host.Step();
        Assert.Equal(new[] { "A" }, clicks);
        // Two quick taps in one slow frame are two clicks, on whichever button each lands.
        f.Input.PointerDown(new Vector2(300, 300));
        f.Input.PointerUp(new Vector2(300, 300));
        f.Input.PointerDown(new Vector2(700, 300));
        f.Input.PointerUp(new Vector2(700, 300));
        f.Host.Step();
        Assert.Equal(new[] { "A", "A", "B" }, clicks);
        // Leaves a single "A", so that the final comparison shows exactly one more click, from the
        // one Press that returned true.
        clicks.RemoveRange(1, 2);

        Assert.True(a.Press());
        a.Interactable = false;
        Assert.False(a.Press());
        // Made interactable again first, so that the inactive object is the only reason left for
        // the next Press to be refused.
        a.Interactable = true;
        a.Object.SetActive(false);
        Assert.False(a.Press());
        Assert.Equal(new[] { "A", "A" }, clicks);
    }

    [Fact]
    public void A_toggle_flips_on_click_and_reports_its_state()
    {
        var f = new UiFixture();
        var o = UiFixture.Box(f.World, "Music", f.CanvasObject, Vector2.Zero, new Vector2(200, 200), new Vector2(100, 100));
        var mark = UiFixture.Box(f.World, "Tick", o, new Vector2(0.5f), Vector2.Zero, new Vector2(50, 50)).AddComponent<UiImage>();
        var toggle = o.AddComponent<UiToggle>();
        toggle.Checkmark = mark;
        // Starts on, so the first click must report false and the second true.
        toggle.SetIsOnWithoutNotify(true);
        var seen = new List<bool>();
        toggle.OnValueChanged.Add(seen.Add);
        f.Host.Step();

        // The tick covers 225 to 275 on both axes, inside the toggle's 200 to 300. It is a child
        // image without a control of its own, and the press on it counts for its parent.
        f.Click(new Vector2(250, 250)); // on the tick, which belongs to the toggle
        f.Click(new Vector2(250, 250));
        Assert.Equal(new[] { false, true }, seen);
        Assert.True(toggle.IsOn);
        Assert.True(mark.Enabled);
    }

    [Fact]
    public void A_copied_button_keeps_its_own_listeners()
    {
        var f = new UiFixture();
        var clicks = new List<string>();
        var template = f.Button("Tile", f.CanvasObject, new Vector2(100, 100), new Vector2(50, 50), clicks);
        var copyObject = f.World.Instantiate(template.Object, f.CanvasObject);
        var copy = copyObject.GetComponent<UiButton>()!;
        copy.OnClick.Add(() => clicks.Add("copy only"));

        // The template is pressed after the copy got its extra listener: with a shared list, this
        // press would already write "copy only". The copy does take over the listener added before
        // copying, hence the second "Tile".
        template.Press();
        copy.Press();
        Assert.Equal(new[] { "Tile", "Tile", "copy only" }, clicks);
        Assert.NotSame(template.OnClick, copy.OnClick);
    }

    [Fact]
    public void A_listener_that_throws_is_logged_and_the_others_still_run()
    {
        var f = new UiFixture();
        var clicks = new List<string>();
        var b = f.Button("Play", f.CanvasObject, new Vector2(100, 100), new Vector2(50, 50));
        // Added first, so that the second listener can only run if the exception is caught between
        // the two.
        b.OnClick.Add(() => throw new InvalidOperationException("boom"));
        b.OnClick.Add(() => clicks.Add("second"));
        var errors = new List<string>();
        // The log is listened to only for the length of this press. Press itself must not throw,
        // or the test would end here.
        using (Log.Listen((level, msg) => { if (level == LogLevel.Error) errors.Add(msg); }))
            b.Press();
        Assert.Equal(new[] { "second" }, clicks);
        Assert.Contains(errors, e => e.Contains("boom"));
    }
}
