/*
 * Checks where the UI layout puts elements on screen and how often it runs. Each test builds a
 * small scene through UiFixture, runs frames with Host.Step, and then reads the results: ScreenBox
 * for the pixel rectangle, Lines for broken text, DrawItems for what would be drawn and
 * LayoutPasses for the work done. Boxes are only meaningful after a step, so changes are made
 * before it and checks come after. Rectangles are given by their lower-left corner with y growing
 * upwards. The world canvas tests put a fixed projection in place of a camera, which makes their
 * pixel positions plain arithmetic.
 */
using System.Numerics;

namespace Ringout.Engine.Tests.UI;

public class LayoutTests
{
    // A corner button (anchored bottom-right, 20 units in), a panel stretched with margins and a
    // title bar anchored to the panel's top centre, at the reference size, a smaller window with
    // the same shape and a portrait window.
    [Theory]
    [InlineData(1920, 1080, 1f, 1700f, 20f, 200f, 80f, 100f, 50f, 1720f, 880f, 810f, 860f)]
    [InlineData(1280, 720, 2f / 3f, 1700f, 20f, 200f, 80f, 100f, 50f, 1720f, 880f, 810f, 860f)]
    [InlineData(1080, 1920, 1f, 860f, 20f, 200f, 80f, 100f, 50f, 880f, 1720f, 390f, 1700f)]
    public void Anchored_rectangles_follow_the_window(int w, int h, float scale,
        float bx, float by, float bw, float bh, float px, float py, float pw, float ph, float tx, float ty)
    {
        // The portrait case tells the scaling rule apart from a fit to one side. Against 1920 x
        // 1080, a 1080 x 1920 window has a width ratio of 0.5625 and a height ratio of 1.78; the
        // expected scale of 1 is neither of them but their geometric mean.
        var f = new UiFixture(w, h);
        var button = UiFixture.Box(f.World, "Corner", f.CanvasObject, Vector2.Zero, new Vector2(-20, 20), new Vector2(200, 80));
        var br = button.GetComponent<UiRect>()!;
        // Equal anchors tie the box to one point, so its size stays fixed while the corner moves
        // with the window. With the pivot on the same corner, the right edge lies at 1920 - 20 =
        // 1900 and the left at 1900 - 200 = 1700; in the portrait window the left edge is 1080 -
        // 20 - 200 = 860.
        br.AnchorMin = br.AnchorMax = new Vector2(1, 0);
        br.Pivot = new Vector2(1, 0);
        var image = button.AddComponent<UiImage>();

        var panel = f.World.CreateObject("Panel", f.CanvasObject);
        panel.AddComponent<UiRect>().Stretch(left: 100, bottom: 50, right: 100, top: 150);
        // The anchor serves as the pivot too, so the title hangs down from its top centre. In the
        // first case the panel spans x 100 to 1820 and y 50 to 930: the title's left is 960 - 150
        // = 810 and its bottom is 930 - 10 - 60 = 860.
        var title = UiFixture.Box(f.World, "Title", panel, new Vector2(0.5f, 1f), new Vector2(0, -10), new Vector2(300, 60));
        var titleText = title.AddComponent<UiText>();
        f.Host.Step();

        Assert.Equal(scale, f.Canvas.ScaleFactor, 4);
        AssertBox(new RectF(bx, by, bw, bh), br.ScreenBox, scale);
        AssertBox(new RectF(bx, by, bw, bh), image.ScreenBox, scale);
        AssertBox(new RectF(px, py, pw, ph), panel.GetComponent<UiRect>()!.ScreenBox, scale);
        AssertBox(new RectF(tx, ty, 300, 60), titleText.ScreenBox, scale);
        // The on-demand size agrees with the layout, in canvas units.
        Assert.Equal(pw, panel.GetComponent<UiRect>()!.Width, 3);
        Assert.Equal(ph, panel.GetComponent<UiRect>()!.Height, 3);
    }

    /// <summary>
    /// Takes the expected box in canvas units and the actual one in pixels, and multiplies the
    /// former by the scale. This lets the 1280 x 720 case share its numbers with the reference
    /// case: 1700 units at 2/3 are 1133.33 pixels. Two decimals leave room for float rounding.
    /// </summary>
    private static void AssertBox(RectF canvasUnits, RectF screen, float scale)
    {
        Assert.Equal(canvasUnits.X * scale, screen.X, 2);
        Assert.Equal(canvasUnits.Y * scale, screen.Y, 2);
        Assert.Equal(canvasUnits.Width * scale, screen.Width, 2);
        Assert.Equal(canvasUnits.Height * scale, screen.Height, 2);
    }

    [Fact]
    public void A_scaled_object_scales_its_subtree_about_its_pivot_and_hidden_objects_are_left_out()
    {
        var f = new UiFixture();
        var popup = UiFixture.Box(f.World, "Popup", f.CanvasObject, new Vector2(0.5f), Vector2.Zero, new Vector2(400, 200));
        popup.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        // Anchored by its own top-right corner to that of the popup, which lies at (1060, 590)
        // after scaling. Half of 40 is 20, which puts the lower-left corner at (1040, 570).
        var child = UiFixture.Box(f.World, "Close", popup, new Vector2(1, 1), Vector2.Zero, new Vector2(40, 40));
        var childImage = child.AddComponent<UiImage>();
        var hidden = UiFixture.Box(f.World, "Hidden", f.CanvasObject, new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10));
        var hiddenImage = hidden.AddComponent<UiImage>();
        hidden.SetActive(false);
        f.Host.Step();

        // The popup is 200 x 100 around the centre; its top-right child shrinks with it.
        Assert.Equal(new RectF(860, 490, 200, 100), popup.GetComponent<UiRect>()!.ScreenBox);
        Assert.Equal(new RectF(1040, 570, 20, 20), childImage.ScreenBox);
        foreach (var item in f.Ui.DrawItems) Assert.NotSame(hiddenImage, item.Element);
    }

    [Fact]
    public void Text_wraps_between_words_and_breaks_lines_headless()
    {
        var f = new UiFixture();
        var o = UiFixture.Box(f.World, "Message", f.CanvasObject, new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100));
        var text = o.AddComponent<UiText>();
        text.FontSize = 20; // 10 units a letter, 6 a space with the fixed advance
        text.Text = "RING\nOUT of the ring";
        f.Host.Step();

        var lines = text.Lines.ToArray();
        string[] got = lines.Select(l => text.Text.Substring(l.Start, l.Length)).ToArray();
        // The first break comes from the newline, the second from the width: "OUT of the" takes 8
        // letters and 2 spaces, 92 units, and " ring" would bring it to 138, over the 100
        // available. The space at a wrap belongs to neither line.
        Assert.Equal(new[] { "RING", "OUT of the", "ring" }, got);
        Assert.True(lines.All(l => l.Width <= 100f));

        // Four lines at size 20 need 96 units; in 60 units the text shrinks until it fits.
        o.GetComponent<UiRect>()!.Size = new Vector2(100, 60);
        // The long name has 21 letters, 210 units at size 20, so it must break inside the word and
        // fills three lines by itself. A smaller size saves height twice, through lower lines and
        // through fewer of them: in proportion, size 16 gives three lines of 19.2 units, 57.6 in
        // all.
        text.ShrinkToFit = true;
        text.Text = "K.O.'D BY averyveryverylongname";
        f.Host.Step();
        Assert.True(text.EffectiveFontSize < 20f);
        Assert.True(text.TextHeight <= 60f);
    }
}

public class WorldCanvasTests
{
    /// <summary>
    /// Maps world to screen without a camera: 100 pixels per world unit from an origin at (500,
    /// 300), with z ignored. The position is filled in even when Visible is false, so only the
    /// return value tells the caller to leave the canvas out.
    /// </summary>
    private sealed class FixedProjector : IWorldToScreen
    {
        public bool Visible = true;
        public bool WorldToScreen(Vector3 world, out Vector2 screen, out float pixelsPerWorldUnit)
        {
            screen = new Vector2(500 + world.X * 100, 300 + world.Y * 100);
            pixelsPerWorldUnit = 100;
            return Visible;
        }
    }

    [Fact]
    public void A_world_canvas_hangs_at_its_projected_position_under_the_screen_canvases()
    {
        var f = new UiFixture();
        var projector = new FixedProjector();
        f.Ui.Projector = projector;
        var label = f.World.CreateObject("PlusOne", new Vector3(1, 2, 0));
        var canvas = label.AddComponent<Canvas>();
        canvas.Space = CanvasSpace.World;
        canvas.ReferenceWidth = 200;
        canvas.ReferenceHeight = 100;
        canvas.WorldUnitsPerCanvasUnit = 0.005f; // 100 px per world unit: half a pixel per canvas unit
        var text = f.World.CreateObject("Text", label).AddComponent<UiText>();
        text.Text = "+1";
        f.Host.Step();

        // World point (1, 2, 0) projects to (600, 500), the centre of the canvas. Its 200 x 100
        // units at 100 * 0.005 = 0.5 pixel each make 100 x 50 pixels, and the text, given no size
        // of its own, fills them.
        Assert.Equal(new RectF(550, 475, 100, 50), text.ScreenBox);
        Assert.Same(canvas, f.Ui.Canvases[0]);
        Assert.Same(f.Canvas, f.Ui.Canvases[1]);

        projector.Visible = false; // behind the camera
        f.Host.Step();
        foreach (var item in f.Ui.DrawItems) Assert.NotSame(text, item.Element);
    }

    /// <summary>
    /// Drawn frames as the window runs them (the frame, then the host's layout for its picture)
    /// lay out at most once each, and not at all while nothing that shapes the layout changes:
    /// a table of changes, each with the layout passes its frame must take.
    /// </summary>
    [Fact]
    public void A_drawn_frame_lays_out_at_most_once_and_a_still_screen_not_at_all()
    {
        var f = new UiFixture(1280, 720);
        var panel = UiFixture.Box(f.World, "Panel", f.CanvasObject, new Vector2(0.5f), Vector2.Zero, new Vector2(600, 400));
        var button = f.Button("Ok", panel, new Vector2(300, 200), new Vector2(200, 80));
        var label = f.World.CreateObject("Label", panel).AddComponent<UiText>();
        label.Text = "ready";
        var scenery = f.World.CreateObject("Scenery", new Vector3(0, 0, 5));
        long last = f.Ui.LayoutPasses;
        int frame = 0;
        // LayoutPasses is a running total, so each frame is judged by its growth since the
        // previous one. The count covers the step and the drawing preparation together; a layout
        // repeated in the second call would show up as 2.
        void DrawnFrame(string step, int expected)
        {
            f.Host.Step();
            f.Ui.PrepareDrawing(f.Input.ScreenWidth, f.Input.ScreenHeight);
            long passes = f.Ui.LayoutPasses - last;
            last = f.Ui.LayoutPasses;
            // The message is built on every call, passing or not, which is what makes the
            // increment inside it count each frame.
            Assert.True(passes == expected, $"frame {++frame} ({step}): {passes} layout passes, expected {expected}");
        }

        DrawnFrame("a new panel", 1);
        // The rows run in order on one scene and their changes stay in force, so a row's count
        // depends on those before it. The press, for example, needs the button still active and
        // centred at (640, 360), ahead of the rows that scale the panel and switch the button off.
        var steps = new (string Step, Action Change, int Passes)[]
        {
            ("nothing changed", () => { }, 0),
            ("a text changed (the renderer breaks its lines itself)", () => label.Text = "steady", 0),
            ("the 3D scenery moved", () => scenery.Transform.LocalPosition += Vector3.UnitX, 0),
            ("a press and a release on the button", () => f.Input.PointerDown(new Vector2(640, 360)), 0),
            ("", () => f.Input.PointerUp(new Vector2(640, 360)), 0),
            ("a rectangle resized", () => panel.GetComponent<UiRect>()!.Size = new Vector2(640, 400), 1),
            ("a laid-out object scaled", () => panel.Transform.LocalScale = new Vector3(1.1f, 1.1f, 1f), 1),
            ("a button switched off", () => button.Object.SetActive(false), 1),
            ("a new element", () => f.World.CreateObject("Badge", panel).AddComponent<UiImage>(), 1),
            ("a canvas's sort order", () => f.Canvas.SortOrder = 3, 1),
            ("the window resized", () => f.Input.SetScreenSize(1920, 1080), 1),
            ("still again", () => { }, 0),
        };
        foreach (var (step, change, passes) in steps)
        {
            change();
            DrawnFrame(step, passes);
        }

        // A world canvas follows the camera: every drawn frame lays it out, still once.
        f.Ui.Projector = new FixedProjector();
        var tag = f.World.CreateObject("Tag", new Vector3(1, 2, 0));
        tag.AddComponent<Canvas>().Space = CanvasSpace.World;
        f.World.CreateObject("TagText", tag).AddComponent<UiText>().Text = "+1";
        // The projector gives the same point each time and nothing changes between these frames,
        // so the passes of the second and third come from the world canvas being shown, not from
        // movement.
        for (int i = 0; i < 3; i++) DrawnFrame("a world canvas shown", 1);
    }
}
