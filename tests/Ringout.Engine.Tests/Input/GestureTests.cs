/*
 * Tests how pointer input becomes finger reports for a listener in the world. Input calls only
 * queue what happened; host.Step delivers it, so the place of the steps decides which moves are
 * merged. FingerLog turns the reports into text, and the tests compare the whole list, which
 * checks order and missing reports as well as positions. A drag begins only past a movement
 * threshold, and a finger that goes down on a button belongs to that button until it is lifted.
 */
using System.Numerics;

namespace Ringout.Engine.Tests.Input;

/// <summary>Records every finger report it gets, as the player's steering would receive them.</summary>
internal sealed class FingerLog : Component, IFingerListener
{
    public readonly List<string> Reports = new();

    public void OnFingerDown(in FingerEvent e) => Reports.Add($"down {e.Position.X},{e.Position.Y}");
    public void OnDrag(in FingerEvent e) => Reports.Add($"drag {e.Position.X},{e.Position.Y} by {e.Delta.X},{e.Delta.Y}");
    public void OnFingerUp(in FingerEvent e) => Reports.Add($"up {e.Position.X},{e.Position.Y}");
}

public class GestureTests
{
    /// <summary>
    /// Runs one step before handing the player over, so the listener has been through a frame
    /// before the first touch.
    /// </summary>
    private static (HeadlessHost host, FingerLog log) Steering()
    {
        var host = new HeadlessHost();
        var log = host.World.CreateObject("Player").AddComponent<FingerLog>();
        host.Step();
        return (host, log);
    }

    [Fact]
    public void Down_drag_and_up_report_positions_and_movement_since_the_last_report()
    {
        var (host, log) = Steering();
        var input = host.World.Input;
        input.PointerDown(new Vector2(100, 100));
        host.Step();
        input.PointerMove(new Vector2(103, 102)); // 3.6 px: below the 5 px threshold
        host.Step();
        // The first drag counts from where the finger went down, not from the small move before
        // it: 110,100 less 100,100 gives 10,0.
        input.PointerMove(new Vector2(110, 100));
        host.Step();
        input.PointerMove(new Vector2(120, 110));
        input.PointerMove(new Vector2(130, 120)); // two moves in one frame: one report
        host.Step();
        host.Step(); // no movement, no report
        // The finger lifts at a new place, so the last movement, 125 - 130 = -5, is reported as a
        // drag before the up.
        input.PointerUp(new Vector2(125, 120));
        host.Step();

        Assert.Equal(new[]
        {
            "down 100,100",
            "drag 110,100 by 10,0",
            "drag 130,120 by 20,20",
            "drag 125,120 by -5,0",
            "up 125,120",
        }, log.Reports);
    }

    [Fact]
    public void A_tap_that_never_passes_the_threshold_reports_no_drag()
    {
        var (host, log) = Steering();
        var input = host.World.Input;
        input.PointerDown(new Vector2(300, 300));
        // 4 px is under the threshold. Down, move and up all fall into one frame, and the down and
        // the up must still both arrive, in order.
        input.PointerMove(new Vector2(304, 300));
        input.PointerUp(new Vector2(304, 300));
        host.Step();
        Assert.Equal(new[] { "down 300,300", "up 304,300" }, log.Reports);
    }

    [Fact]
    public void A_finger_that_starts_on_a_button_does_not_steer_and_one_that_starts_elsewhere_does()
    {
        var (host, log) = Steering();
        var world = host.World;
        world.Input.SetScreenSize(1920, 1080);
        var canvas = world.CreateObject("Hud");
        canvas.AddComponent<Canvas>();
        var pause = world.CreateObject("Pause", canvas);
        // The button hangs 10 px in from the corner at 1920,1080 and is 100 px square, so its
        // centre is at 1860,1020, the point touched below.
        pause.AddComponent<UiRect>().Anchor(new Vector2(1, 1), new Vector2(-10, -10), new Vector2(100, 100));
        pause.AddComponent<UiImage>();
        int pressed = 0;
        pause.AddComponent<UiButton>().OnClick.Add(() => pressed++);
        // A plain picture (a bar in the corner) does not keep the finger from steering.
        var bar = world.CreateObject("PowerBar", canvas);
        bar.AddComponent<UiRect>().Anchor(Vector2.Zero, new Vector2(10, 10), new Vector2(300, 40));
        bar.AddComponent<UiImage>();
        host.Step();

        var onButton = new Vector2(1860, 1020);
        world.Input.PointerDown(onButton);
        host.Step();
        // Moves to 1660,820, well off the button and far past the threshold. The finger still must
        // not steer, since only where it went down matters.
        world.Input.PointerMove(onButton - new Vector2(200, 200));
        host.Step();
        world.Input.PointerUp(onButton - new Vector2(200, 200));
        host.Step();
        Assert.Empty(log.Reports);

        world.Input.PointerDown(onButton);
        world.Input.PointerUp(onButton);
        host.Step();
        // The count is 1 after two touches, so the one released away from the button did not press
        // it.
        Assert.Equal(1, pressed);
        Assert.Empty(log.Reports);

        // This point lies inside the bar, which spans 10 to 310 across and 10 to 50 up, yet the
        // player gets both reports because the bar has no button.
        world.Input.PointerDown(new Vector2(50, 30));
        world.Input.PointerUp(new Vector2(50, 30));
        host.Step();
        Assert.Equal(new[] { "down 50,30", "up 50,30" }, log.Reports);
    }

    [Fact]
    public void A_switched_off_listener_hears_nothing()
    {
        var (host, log) = Steering();
        // Switched off before the touch, so even the down report must not arrive.
        log.Enabled = false;
        host.World.Input.PointerDown(new Vector2(1, 1));
        host.Step();
        Assert.Empty(log.Reports);
    }
}
