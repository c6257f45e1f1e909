/*
 * Checks how a scroll view responds to drags, the wheel, direct assignment and inertia, and how it
 * limits hits to its window. List builds the shared scene and each test drives it with input and
 * frames. The content's Position.Y runs from 0 at the top of the list to 600 at the bottom, and
 * VerticalNormalizedPosition is 1 - Y / 600, so 1 means the top.
 */
using System.Numerics;

namespace Ringout.Engine.Tests.UI;

public class ScrollViewTests
{
    // A 400-unit-high list window with 1000 units of content anchored to its top: 600 units hidden.
    private static (UiFixture f, UiScrollView view, UiButton row, List<string> clicks) List()
    {
        var f = new UiFixture();
        // The window is centred on (960, 540), so it covers x 660 to 1260 and y 340 to 740 on
        // screen.
        var v = UiFixture.Box(f.World, "Levels", f.CanvasObject, new Vector2(0.5f), Vector2.Zero, new Vector2(600, 400));
        v.AddComponent<UiImage>();
        var view = v.AddComponent<UiScrollView>();
        // With inertia off, a drag leaves the list exactly where the pointer released it, which
        // lets the tests compare exact positions.
        view.Inertia = false;
        var content = f.World.CreateObject("Content", v);
        var cr = content.AddComponent<UiRect>();
        cr.AnchorMin = new Vector2(0, 1);
        cr.AnchorMax = new Vector2(1, 1);
        cr.Pivot = new Vector2(0.5f, 1);
        // The anchors span the full width, so a width of 0 adds nothing to the window's 600 units;
        // the height is absolute.
        cr.Size = new Vector2(0, 1000);
        view.Content = cr;
        var clicks = new List<string>();
        // The first row: 100 units high at the content's top.
        var rowObject = f.World.CreateObject("Row0", content);
        var rr = rowObject.AddComponent<UiRect>();
        rr.AnchorMin = new Vector2(0, 1); rr.AnchorMax = new Vector2(1, 1); rr.Pivot = new Vector2(0.5f, 1); rr.Size = new Vector2(0, 100);
        rowObject.AddComponent<UiImage>();
        var row = rowObject.AddComponent<UiButton>();
        row.OnClick.Add(() => clicks.Add("Row0"));
        f.Host.Step();
        return (f, view, row, clicks);
    }

    [Fact]
    public void Dragging_and_the_wheel_move_the_list_and_stop_at_its_ends()
    {
        var (f, view, _, _) = List();
        Assert.Equal(1f, view.VerticalNormalizedPosition, 4); // starts at the top

        f.Drag(new Vector2(960, 450), new Vector2(960, 750)); // 300 px up at scale 1
        Assert.Equal(0.5f, view.VerticalNormalizedPosition, 3);

        // The 600 pixel drag starts from Y = 300 and would reach 900, so the position has to be
        // held at 600.
        f.Drag(new Vector2(960, 400), new Vector2(960, 1000)); // far past the bottom end
        Assert.Equal(0f, view.VerticalNormalizedPosition, 4);
        Assert.Equal(600f, view.Content!.Position.Y, 2);

        // A wheel event carries no position, so the pointer is first placed over the list.
        f.Input.PointerMove(new Vector2(960, 540));
        f.Input.Wheel(1f); // one notch up: 80 units towards the top
        f.Host.Step();
        Assert.Equal(80f / 600f, view.VerticalNormalizedPosition, 3);

        // 20 notches would be 1600 units, far more than the 520 left, so the list stops at the
        // top.
        f.Input.Wheel(20f);
        f.Host.Step();
        Assert.Equal(1f, view.VerticalNormalizedPosition, 4);
        Assert.Equal(0f, view.Content!.Position.Y, 2);

        view.VerticalNormalizedPosition = 0.25f;
        // Setting the normalised position moves the content at once, without a frame: (1 - 0.25) x
        // 600 = 450. Values outside 0 to 1 are clamped, as the 7 below shows.
        Assert.Equal(450f, view.Content!.Position.Y, 2);
        view.VerticalNormalizedPosition = 7f;
        Assert.Equal(1f, view.VerticalNormalizedPosition, 4);
    }

    [Fact]
    public void A_small_wobble_still_clicks_a_row_but_a_drag_does_not_and_rows_outside_the_window_are_not_hit()
    {
        var (f, view, row, clicks) = List();
        // Row0 covers y 640 to 740 while the list is at its top, so this press starts and ends on
        // it.
        f.Drag(new Vector2(960, 700), new Vector2(964, 703)); // 5 px, under the drag threshold
        Assert.Equal(new[] { "Row0" }, clicks);
        Assert.Equal(1f, view.VerticalNormalizedPosition, 4);

        f.Drag(new Vector2(960, 700), new Vector2(960, 600));
        Assert.Single(clicks);

        // Scrolled to the bottom, the first row lies above the window: a press there misses it.
        view.VerticalNormalizedPosition = 0f;
        // Moving the content does not update the screen boxes; a frame has to run before ScreenBox
        // is read. The row then starts at y = 1240, above the window's top edge of 740.
        f.Host.Step();
        Assert.True(row.ScreenBox.Y > 740f);
        Assert.Null(f.Ui.ControlAt(new Vector2(960, row.ScreenBox.Center.Y)));
    }

    [Fact]
    public void A_released_drag_glides_on_and_stays_inside_the_ends()
    {
        var (f, view, _, _) = List();
        view.Inertia = true;
        f.Input.PointerDown(new Vector2(960, 400));
        f.Host.Step();
        // Spreads 120 pixels over three frames, so the view sees steady movement from which to
        // take a speed for the glide.
        for (int i = 1; i <= 3; i++) { f.Input.PointerMove(new Vector2(960, 400 + 40 * i)); f.Host.Step(); }
        f.Input.PointerUp(new Vector2(960, 520));
        f.Host.Step();
        float released = view.Content!.Position.Y;
        f.Host.Step(10);
        Assert.True(view.Content.Position.Y > released);
        // Enough frames for the glide to die out: the velocity must reach exactly zero and the
        // content must rest between the two ends.
        f.Host.Step(600);
        Assert.Equal(Vector2.Zero, view.Velocity);
        Assert.InRange(view.Content.Position.Y, 0f, 600f);
    }
}
