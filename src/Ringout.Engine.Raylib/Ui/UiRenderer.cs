/*
 * Turns a world's laid-out UI into raylib calls. Draw loads the fonts on first use, has the UI
 * system prepare its draw list, then sends each item to the image, text or text field painter, and
 * finishes with the focus ring. Element boxes are y-up screen pixels, so every painter takes the
 * screen height to flip them to raylib's y-down; font sizes, padding and corner radii are in UI
 * units and are scaled by PixelsPerUnit. Text and fields both end in DrawRun, which steps by the
 * advances the layout measures with. Draw tracks the active scissor rectangle, and a painter that
 * changes it must put it back.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ringout.Engine.Raylib;

/// <summary>
/// Draws a world's canvases over the 3D view. Call <see cref="Draw"/> inside BeginDrawing /
/// EndDrawing after the 3D pass, with the window's size (GetScreenWidth / GetScreenHeight).
/// It brings the UI's layout up to date for that size, then draws back to front: world canvases, then screen
/// canvases by sort order, each tree in hierarchy order; scroll views clip their content.
/// </summary>
public static class UiRenderer
{
    /// <summary>
    /// One set for all worlds: the first Draw loads it from that world's content root, and later
    /// worlds reuse it. After Unload the next Draw loads it again.
    /// </summary>
    private static readonly UiFonts fonts = new();
    private static readonly UiTextures textures = new();

    /// <summary>The measurer that matches what is drawn (installed on each world's UI when drawn).</summary>
    public static ITextMeasurer TextMeasurer => fonts;

    public static void Draw(World world, int screenWidth, int screenHeight)
    {
        var ui = world.GetSystem<UiSystem>();
        if (ui == null) return;
        if (!fonts.Loaded) fonts.Load(world.Resources.Root);
        // Must come before PrepareDrawing, so the layout measures with the advances DrawRun uses.
        // Loading comes earlier still, because UiFonts measures with fixed advances until it is
        // loaded.
        if (!ReferenceEquals(ui.TextMeasurer, fonts)) ui.TextMeasurer = fonts;

        // Laid out again only when the frame changed something in it (or the window's size).
        ui.PrepareDrawing(screenWidth, screenHeight);
        var items = ui.DrawItems;
        var clips = ui.Clips;
        int activeClip = -1;
        string root = world.Resources.Root;
        for (int i = 0; i < items.Length; i++)
        {
            var item = items[i];
            // Clip is an index into clips, negative for none. The scissor changes only when the
            // index does, so neighbouring items in one scroll view share a single Begin/End pair.
            if (item.Clip != activeClip)
            {
                if (activeClip >= 0) RL.EndScissorMode();
                activeClip = item.Clip;
                if (activeClip >= 0) BeginClip(clips[activeClip], screenHeight);
            }
            switch (item.Element)
            {
                case UiImage image: DrawImage(image, screenHeight, root); break;
                case UiText text: DrawText(text, screenHeight); break;
                // The field sets a scissor of its own, so it needs the current one to narrow it
                // and to restore it afterwards.
                case UiTextField field: DrawField(field, screenHeight, activeClip >= 0 ? clips[activeClip] : (RectF?)null); break;
            }
        }
        if (activeClip >= 0) RL.EndScissorMode();
        // Drawn after the last scissor has ended, so the ring lies over every canvas and no scroll
        // view cuts it.
        if (ui.FocusRingVisible && ui.Selected is { } focused && ui.CanFocus(focused)) DrawFocusRing(focused, screenHeight);
    }

    /// <summary>
    /// The focus ring: a light band with a dark edge on each side just outside the control, so it
    /// shows on light and dark screens alike, following the control's rounded corners.
    /// </summary>
    private static void DrawFocusRing(UiControl control, int screenHeight)
    {
        // Round the control and the pictures hung directly under it (a button's rim below its face).
        var box = control.ScreenBox;
        var kids = control.Transform.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var under = kids[i].Object.GetComponent<UiImage>();
            // A picture with no width is skipped, since joining its empty box would stretch the
            // ring to wherever that box lies.
            if (under is not { IsActiveAndEnabled: true } || under.ScreenBox.Width <= 0f) continue;
            var b = under.ScreenBox;
            box = RectF.FromMinMax(Vector2.Min(box.Min, b.Min), Vector2.Max(box.Max, b.Max));
        }
        float ppu = control.PixelsPerUnit;
        // The minimums keep the ring visible on small windows. At 1 pixel per unit the gap is 6,
        // the edges 3 and the band 9, so the ring reaches 6 + 3 + 9 + 3 = 21 pixels beyond the
        // box; at 0.25 the minimums 2, 1.5 and 4 apply.
        float band = MathF.Max(4f, 9f * ppu), edge = MathF.Max(1.5f, 3f * ppu), gap = MathF.Max(2f, 6f * ppu);
        float radius = control.TargetGraphic is UiImage image ? image.CornerRadius * ppu : 0f;
        var outer = Grow(box, gap);
        Ring(outer, radius + gap, edge, new Raylib_cs.Color(20, 33, 61, 255), screenHeight);
        var mid = Grow(outer, edge);
        Ring(mid, radius + gap + edge, band, new Raylib_cs.Color(255, 255, 255, 255), screenHeight);
        Ring(Grow(mid, band), radius + gap + edge + band, edge, new Raylib_cs.Color(20, 33, 61, 255), screenHeight);
    }

    private static RectF Grow(RectF r, float by) => new(r.X - by, r.Y - by, r.Width + 2f * by, r.Height + 2f * by);

    /// <summary>A band of <paramref name="thick"/> pixels drawn outward from the rectangle's edge.</summary>
    private static void Ring(RectF inner, float radiusPx, float thick, Raylib_cs.Color rc, int screenHeight)
    {
        var r = ToRaylib(Grow(inner, thick * 0.5f), screenHeight);
        float half = MathF.Min(r.Width, r.Height) * 0.5f;
        // Raylib takes roundness as a fraction of half the shorter side, not as pixels. A 100 by
        // 40 rectangle with radius 10 and thickness 4 grows to 104 by 44, giving (10 + 2) / 22,
        // about 0.55.
        float roundness = half > 0f ? Math.Clamp((radiusPx + thick * 0.5f) / half, 0f, 1f) : 0f;
        RL.DrawRectangleRoundedLinesEx(r, roundness, 12, thick, rc);
    }

    /// <summary>Frees the fonts and textures (when the window closes).</summary>
    public static void Unload()
    {
        fonts.Unload();
        textures.Unload();
    }

    // ------------------------------------------------------------------ pieces

    private static Rectangle ToRaylib(RectF r, int screenHeight) => new(r.X, screenHeight - r.YMax, r.Width, r.Height);

    private static Raylib_cs.Color ToRaylib(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    private static void BeginClip(RectF clip, int screenHeight)
    {
        // Edges are rounded outward so a partly covered pixel is kept: X from 10.4 to 20.2 becomes
        // x = 10 and w = 21 - 10 = 11. An inverted rectangle ends up with size 0, which hides
        // everything.
        int x = (int)MathF.Floor(clip.X);
        int y = (int)MathF.Floor(screenHeight - clip.YMax);
        int w = (int)MathF.Ceiling(clip.XMax) - x;
        int h = (int)MathF.Ceiling(screenHeight - clip.Y) - y;
        RL.BeginScissorMode(x, y, Math.Max(0, w), Math.Max(0, h));
    }

    private static void DrawImage(UiImage image, int screenHeight, string root)
    {
        var color = image.DrawColor;
        if (color.A <= 0f) return;
        var box = image.FilledBox;
        if (box.Width <= 0f || box.Height <= 0f) return;
        var rc = ToRaylib(color);
        var sprite = image.ResolveSprite();
        if (sprite == null)
        {
            DrawPlain(box, image.CornerRadius * image.PixelsPerUnit, image.ScreenAngle, rc, screenHeight);
            return;
        }
        var tex = textures.Get(sprite, root);
        if (tex is not { } t)
        {
            // The placeholder ignores the image's tint, alpha and corner radius, so a missing
            // picture shows at full strength even in a faded image.
            DrawPlain(box, 0f, image.ScreenAngle, new Raylib_cs.Color(255, 0, 255, 255), screenHeight);
            return;
        }
        var region = sprite.Region;
        // A region without a positive width and height means the whole texture.
        var src = region.Width > 0 && region.Height > 0 ? new Rectangle(region.X, region.Y, region.Width, region.Height) : new Rectangle(0, 0, t.Width, t.Height);
        // A partly filled bar shows the matching part of the picture.
        var full = image.ScreenBox;
        if (image.Fill != ImageFill.Whole && full.Width > 0 && full.Height > 0)
        {
            // The shares are taken from the top, since texture rows run downward while the boxes
            // are y-up. A box 50 wide at the left of a full width of 200 gives fx = 0 and fw =
            // 0.25, so 16 columns of a 64 wide source.
            float fx = (box.X - full.X) / full.Width, fw = box.Width / full.Width;
            float fyTop = (full.YMax - box.YMax) / full.Height, fh = box.Height / full.Height;
            src = new Rectangle(src.X + src.Width * fx, src.Y + src.Height * fyTop, src.Width * fw, src.Height * fh);
        }
        // Runs after the crop, so the aspect is that of the part shown. A square source in a 200
        // by 100 box is drawn 100 by 100, moved 50 to the right to stay centred.
        if (image.PreserveAspect && src.Height > 0 && box.Height > 0)
        {
            float aspect = src.Width / src.Height;
            float w = box.Width, h = box.Height;
            if (w / h > aspect) w = h * aspect; else h = w / aspect;
            box = new RectF(box.X + (box.Width - w) * 0.5f, box.Y + (box.Height - h) * 0.5f, w, h);
        }
        var dst = ToRaylib(box, screenHeight);
        if (image.ScreenAngle != 0f)
        {
            // Raylib places the origin point at the destination's x and y, so both shift by half
            // the size to turn the picture about its centre. The angle is negated because raylib
            // turns clockwise for positive values.
            var origin = new Vector2(dst.Width * 0.5f, dst.Height * 0.5f);
            dst = new Rectangle(dst.X + origin.X, dst.Y + origin.Y, dst.Width, dst.Height);
            RL.DrawTexturePro(t, src, dst, origin, -image.ScreenAngle, rc);
        }
        else RL.DrawTexturePro(t, src, dst, Vector2.Zero, 0f, rc);
    }

    private static void DrawPlain(RectF box, float radiusPx, float angle, Raylib_cs.Color rc, int screenHeight)
    {
        var r = ToRaylib(box, screenHeight);
        if (angle != 0f)
        {
            var origin = new Vector2(r.Width * 0.5f, r.Height * 0.5f);
            RL.DrawRectanglePro(new Rectangle(r.X + origin.X, r.Y + origin.Y, r.Width, r.Height), origin, -angle, rc);
            return;
        }
        float half = MathF.Min(r.Width, r.Height) * 0.5f;
        // Roundness is capped at 1, where the short sides become half circles. The 0 lets raylib
        // choose the number of corner segments.
        if (radiusPx > 0.5f && half > 0f) RL.DrawRectangleRounded(r, MathF.Min(1f, radiusPx / half), 0, rc);
        else RL.DrawRectangleRec(r, rc);
    }

    private static void DrawText(UiText text, int screenHeight)
    {
        var color = text.DrawColor;
        if (color.A <= 0f || string.IsNullOrEmpty(text.Text)) return;
        // Lines must be read after this call, as their ranges and widths come from the layout it
        // brings up to date.
        text.Relayout(fonts);
        var lines = text.Lines;
        if (lines.Length == 0) return;
        float ppu = text.PixelsPerUnit;
        float size = text.EffectiveFontSize;
        float lineH = text.LineHeight(fonts) * ppu;
        var box = text.ScreenBox;
        float total = lineH * lines.Length;
        // Alignment counts row by row through a 3 by 3 grid: 5 gives row 1 and column 2, the
        // middle right.
        int row = (int)text.Alignment / 3, col = (int)text.Alignment % 3;
        // Top of the first line, in raylib's y-down pixels.
        float top = screenHeight - box.YMax + row switch { 0 => 0f, 1 => (box.Height - total) * 0.5f, _ => box.Height - total };
        var rc = ToRaylib(color);
        var font = fonts.Get(text.Font);
        float px = size * ppu;
        // Centres the glyphs in the line: 20 pixel text in a 24 pixel line starts 2 pixels down.
        float glyphTop = (lineH - px) * 0.5f;
        var outline = text.OutlineColor;
        // OutlineWidth is a fraction of the font size: 0.05 at 40 pixels gives 2. A visible
        // outline is at least 1 pixel wide.
        float o = outline.A > 0f ? MathF.Max(1f, MathF.Round(px * text.OutlineWidth)) : 0f;
        // Multiplied by the text's alpha, so the outline fades together with the text.
        var oc = ToRaylib(outline.WithAlpha(outline.A * color.A));
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            float w = line.Width * ppu;
            float x = box.X + col switch { 0 => 0f, 1 => (box.Width - w) * 0.5f, _ => box.Width - w };
            var run = text.Text.AsSpan(line.Start, line.Length);
            var at = new Vector2(x, top + i * lineH + glyphTop);
            // The outline: the run drawn round its place in the eight directions, then the run on top.
            if (o > 0f)
                for (int d = 0; d < 8; d++)
                    DrawRun(font, text.Font, run, at + new Vector2(MathF.Round(MathF.Cos(d * MathF.PI / 4f) * o), MathF.Round(MathF.Sin(d * MathF.PI / 4f) * o)), size, ppu, oc);
            DrawRun(font, text.Font, run, at, size, ppu, rc);
        }
    }

    /// <summary>Draws characters one by one at the measurer's advances (no text is allocated).</summary>
    private static void DrawRun(Font font, UiFont which, ReadOnlySpan<char> run, Vector2 at, float size, float ppu, Raylib_cs.Color rc)
    {
        float px = size * ppu;
        float x = at.X;
        for (int k = 0; k < run.Length; k++)
        {
            char c = run[k];
            // Only the drawn position is rounded, while x keeps its fraction so errors don't add
            // up: advances of 10.4 draw at 0, 10, 21 and 31.
            if (c != ' ' && !char.IsSurrogate(c)) RL.DrawTextCodepoint(font, c, new Vector2(MathF.Round(x), MathF.Round(at.Y)), px, rc);
            // Skipped characters advance too, which keeps the run as wide as MeasureWidth says and
            // the caret in step.
            x += fonts.Advance(which, c, size) * ppu;
        }
    }

    private static void DrawField(UiTextField field, int screenHeight, RectF? clip)
    {
        var box = field.ScreenBox;
        float ppu = field.PixelsPerUnit;
        var inner = new RectF(box.X + field.Padding * ppu, box.Y, MathF.Max(0f, box.Width - 2f * field.Padding * ppu), box.Height);
        var visible = clip is { } c ? inner.Intersect(c) : inner;
        // Leaves before the scissor is touched, so the caller's clip is still in force.
        if (visible.Width <= 0f || visible.Height <= 0f) return;
        float alpha = field.Interactable ? 1f : 0.5f;

        BeginClip(visible, screenHeight);
        float lineH = fonts.LineHeight(field.Font, field.FontSize) * ppu;
        float px = field.FontSize * ppu;
        // The two halves add up to (box height - px) / 2: 20 pixel text in a 40 pixel box starts
        // 10 down.
        float top = screenHeight - box.YMax + (box.Height - lineH) * 0.5f + (lineH - px) * 0.5f;
        float x = box.X + field.TextOffset(fonts) * ppu;
        var font = fonts.Get(field.Font);
        if (field.Text.Length > 0)
            DrawRun(font, field.Font, field.Text, new Vector2(x, top), field.FontSize, ppu, ToRaylib(field.TextColor.WithAlpha(field.TextColor.A * alpha)));
        if (field.CaretVisible)
        {
            // CaretPosition is an index into Text and must lie between 0 and its length, or AsSpan
            // throws.
            float cx = x + fonts.MeasureWidth(field.Text.AsSpan(0, field.CaretPosition), field.Font, field.FontSize) * ppu;
            RL.DrawRectangleRec(new Rectangle(MathF.Round(cx), top, MathF.Max(1f, 2f * ppu), px), ToRaylib(field.CaretColor));
        }
        RL.EndScissorMode();
        // Raylib keeps one scissor rectangle, not a stack. Without this, later items in the same
        // scroll view would be drawn unclipped, because Draw still counts that clip as active.
        if (clip is { } outer) BeginClip(outer, screenHeight);
    }
}
