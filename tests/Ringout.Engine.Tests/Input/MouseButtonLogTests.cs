/*
 * Checks that mouse button changes recorded in a MouseButtonLog between frames still reach the UI
 * as separate clicks. Each test records presses and releases with their own positions, hands them
 * to the fixture's input with FeedInto, then steps the host so that the buttons append their names
 * to a shared list. Nothing shows in that list until the host has stepped.
 */
using System.Numerics;
using Ringout.Engine.Tests.UI;

namespace Ringout.Engine.Tests.Input;

public class MouseButtonLogTests
{
    [Fact]
    public void Clicks_heard_between_two_reads_each_press_their_button_in_order()
    {
        var f = new UiFixture();
        var clicks = new List<string>();
        f.Button("Play", f.CanvasObject, new Vector2(960, 200), new Vector2(400, 150), clicks);
        f.Button("Shop", f.CanvasObject, new Vector2(300, 200), new Vector2(300, 150), clicks);
        f.Host.Step();
        var log = new MouseButtonLog();

        // Between two frames: a click on Play, a right click, a click on Shop, a second on Play,
        // all pressed and let go before the read; the pointer ends up elsewhere.
        var play = new Vector2(960, 200);
        var shop = new Vector2(300, 200);
        log.Record(PointerButton.Left, true, play);
        log.Record(PointerButton.Left, false, play);
        // Made over Shop, so a right button wrongly taken for a click would add a second "Shop" to
        // the list.
        log.Record(PointerButton.Right, true, shop);
        log.Record(PointerButton.Right, false, shop);
        log.Record(PointerButton.Left, true, shop);
        log.Record(PointerButton.Left, false, shop);
        log.Record(PointerButton.Left, true, play);
        log.Record(PointerButton.Left, false, play);
        log.FeedInto(f.Input, new Vector2(1500, 900));
        // Feeding empties the log, so the next frame doesn't replay these changes.
        Assert.Equal(0, log.Count);
        f.Host.Step();
        // Press and release both show in the same frame, though the button was already up when the
        // log was read.
        Assert.True(f.Input.WasButtonPressed(PointerButton.Right) && f.Input.WasButtonReleased(PointerButton.Right));
        Assert.Equal(new[] { "Play", "Shop", "Play" }, clicks);
        // The pointer rests at the position given to FeedInto, not at the last recorded click.
        Assert.Equal(new Vector2(1500, 900), f.Input.PointerPosition);
    }

    [Fact]
    public void A_press_dragged_off_its_button_before_the_release_clicks_nothing_and_a_full_log_keeps_the_newest()
    {
        var f = new UiFixture();
        var clicks = new List<string>();
        f.Button("Play", f.CanvasObject, new Vector2(960, 200), new Vector2(400, 150), clicks);
        f.Host.Step();
        var log = new MouseButtonLog(capacity: 4);
        log.Record(PointerButton.Left, true, new Vector2(960, 200));
        log.Record(PointerButton.Left, false, new Vector2(100, 900));
        log.FeedInto(f.Input, new Vector2(100, 900));
        f.Host.Step();
        Assert.Empty(clicks);

        // Six changes into room for four: the first click's press and release make way.
        for (int i = 0; i < 3; i++)
        {
            log.Record(PointerButton.Left, true, new Vector2(960, 200));
            log.Record(PointerButton.Left, false, new Vector2(960, 200));
        }
        Assert.Equal(4, log.Count);
        log.FeedInto(f.Input, new Vector2(960, 200));
        f.Host.Step(2);
        // Of three clicks, the four entries kept are the last two press and release pairs, hence
        // two names.
        Assert.Equal(new[] { "Play", "Play" }, clicks);
    }
}
