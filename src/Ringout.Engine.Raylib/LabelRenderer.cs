/*
 * Two fonts, a picture cache and a few reusable buffers are held here between frames. Load must
 * run before Draw, since it fills both font slots and sets the folder pictures are looked up in;
 * Unload gives the resources back. Each Draw copies the world's labels and images into lists,
 * sorts them together by distance from the camera, and hands each to DrawLabel or DrawImage. Both
 * project the anchor to the screen themselves and quietly skip what cannot be projected.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ringout.Engine.Raylib;

/// <summary>
/// Draws the names and flags over objects: each label's anchor is put on the screen by the
/// main camera, and its text is drawn there facing the viewer, with a soft dark outline and a
/// size that follows the distance within the label's pixel limits. Nearer labels are drawn last.
/// Text is drawn glyph by glyph, so no string is made per frame.
/// </summary>
internal sealed unsafe class LabelRenderer
{
    /// <summary>Font files relative to the content folder, as the program names them (<see cref="HostOptions"/>); empty: the built-in font.</summary>
    public static string FontPath { get; set; } = "";
    public static string BodyFontPath { get; set; } = "";
    /// <summary>
    /// Pixel size the font files are rasterised at. Drawing scales by the font's own BaseSize
    /// instead, because the built-in font has a different one.
    /// </summary>
    private const int BaseSize = 64;

    private readonly Font[] fonts = new Font[2];
    /// <summary>
    /// Marks the fonts loaded from a file, which Unload must free; the built-in font belongs to the
    /// window library.
    /// </summary>
    private readonly bool[] owned = new bool[2];
    private readonly UiTextures pictures = new();
    private readonly List<WorldLabel> labelList = new(64);
    private readonly List<WorldImage> imageList = new(64);
    private float[] depth = new float[32];
    private int[] order = new int[32];
    private string contentRoot = "";

    public void Load(string root)
    {
        contentRoot = root;
        Load(UiFont.Title, FontPath.Length == 0 ? null : Path.Combine(root, FontPath));
        Load(UiFont.Body, BodyFontPath.Length == 0 ? null : Path.Combine(root, BodyFontPath));
    }

    private void Load(UiFont which, string? path)
    {
        int i = (int)which;
        if (path == null) { /* no font named: the built-in one */ }
        else if (File.Exists(path))
        {
            // Characters 32 to 383, 352 in all: space through the end of Latin Extended-A.
            var codepoints = new int[(383 - 32) + 1];
            for (int c = 0; c < codepoints.Length; c++) codepoints[c] = 32 + c;
            var f = FontAtlas.Load(path, BaseSize, codepoints);
            if (RL.IsFontValid(f) && f.GlyphCount > 0)
            {
                fonts[i] = f;
                owned[i] = true;
                return;
            }
            Log.Warn($"label font \"{path}\" could not be read; using the built-in font");
        }
        else Log.Warn($"label font \"{path}\" was not found; using the built-in font");
        // Reached with no path, a missing file or an unreadable one, so the slot always holds a
        // usable font.
        fonts[i] = RL.GetFontDefault();
    }

    public void Unload()
    {
        for (int i = 0; i < fonts.Length; i++) if (owned[i]) RL.UnloadFont(fonts[i]);
        // Cleared so that a second Unload does not free the same fonts again.
        Array.Clear(owned);
        pictures.Unload();
    }

    public void Draw(World world, Camera cam, int width, int height, ref int drawCalls)
    {
        labelList.Clear();
        var labels = world.Drawn.Labels;
        for (int i = 0; i < labels.Count; i++) labelList.Add(labels[i]);
        imageList.Clear();
        var images = world.Drawn.Images;
        for (int i = 0; i < images.Count; i++) imageList.Add(images[i]);
        int n = labelList.Count + imageList.Count;
        if (n == 0) return;
        // Both arrays grow together, to twice the need, so a slowly rising count does not
        // reallocate every frame.
        if (depth.Length < n) { depth = new float[n * 2]; order = new int[n * 2]; }
        var eye = cam.Transform.Position;
        // Negated so that an ascending sort puts the farthest first: distances 3 and 10 become -9
        // and -100, and -100 leads.
        for (int i = 0; i < labelList.Count; i++) { depth[i] = -Vector3.DistanceSquared(eye, labelList[i].Anchor); order[i] = i; }
        for (int i = 0; i < imageList.Count; i++) { depth[labelList.Count + i] = -Vector3.DistanceSquared(eye, imageList[i].Anchor); order[labelList.Count + i] = labelList.Count + i; }
        Array.Sort(depth, order, 0, n); // farthest first

        for (int k = 0; k < n; k++)
        {
            // Labels and images share one index range: with 5 labels, index 4 is the last label
            // and 5 the first image.
            int i = order[k];
            if (i < labelList.Count) DrawLabel(labelList[i], cam, width, height);
            else DrawImage(imageList[i - labelList.Count], cam, width, height);
        }
        drawCalls++;
    }

    private void DrawLabel(WorldLabel label, Camera cam, int width, int height)
    {
        if (string.IsNullOrEmpty(label.Text) && label.Flag == null) return;
        if (!cam.WorldToScreen(label.Anchor, width, height, out var at, out float ppu)) return;
        // The upper limit is raised to the lower one if it is smaller, because Math.Clamp throws
        // when its limits are reversed.
        float px = Math.Clamp(label.Height * ppu, label.MinPixelHeight, MathF.Max(label.MinPixelHeight, label.MaxPixelHeight));
        var font = fonts[(int)label.Font];
        float scale = px / font.BaseSize;
        float textWidth = 0f;
        var text = label.Text.AsSpan();
        for (int i = 0; i < text.Length; i++) textWidth += Advance(font, text[i]) * scale;

        float flagW = 0f, flagH = px * 0.9f, gap = px * 0.3f;
        Texture2D flag = default;
        bool hasFlag = label.Flag != null && TryPicture(label.Flag, out flag);
        // Keeps the picture's proportions: at px 20 the flag is 18 high, and a 60 by 40 picture
        // becomes 27 wide.
        if (hasFlag) flagW = flag.Height > 0 ? flagH * flag.Width / flag.Height : flagH * 1.5f;
        float total = textWidth + (hasFlag ? flagW + (textWidth > 0 ? gap : 0f) : 0f);
        float left = MathF.Round(at.X - total * 0.5f);
        // The projected Y counts up from the bottom while drawing counts down from the top: height
        // 720, Y 500 and px 20 give 210.
        float top = MathF.Round(height - at.Y - px * 0.5f);

        if (hasFlag)
        {
            var dst = new Rectangle(left, top + (px - flagH) * 0.5f, flagW, flagH);
            var shadow = new Rectangle(dst.X - 1.5f, dst.Y - 1.5f, dst.Width + 3f, dst.Height + 3f);
            RL.DrawRectangleRounded(shadow, 0.25f, 4, SceneRenderer.ToRaylib(label.OutlineColor));
            RL.DrawTexturePro(flag, new Rectangle(0, 0, flag.Width, flag.Height), dst, Vector2.Zero, 0f, Raylib_cs.Color.White);
            left += flagW + gap;
        }
        if (text.Length == 0) return;

        var outline = SceneRenderer.ToRaylib(label.OutlineColor);
        var fill = SceneRenderer.ToRaylib(label.Color);
        // Outline distance in pixels, at least 1. At px 100 it is 7, and the diagonal passes move
        // 5 each way after rounding.
        float o = MathF.Max(1f, px * 0.07f);
        // Outline: the text drawn around its place, then the text itself on top.
        for (int pass = 0; pass < 9; pass++)
        {
            float dx = pass == 8 ? 0f : MathF.Round(MathF.Cos(pass * MathF.PI / 4f) * o);
            float dy = pass == 8 ? 0f : MathF.Round(MathF.Sin(pass * MathF.PI / 4f) * o);
            var color = pass == 8 ? fill : outline;
            float x = left;
            for (int i = 0; i < text.Length; i++)
            {
                char c = text[i];
                if (c != ' ' && !char.IsSurrogate(c)) RL.DrawTextCodepoint(font, c, new Vector2(x + dx, top + dy), px, color);
                // Skipped characters still advance, matching the measured width, so the text stays
                // centred.
                x += Advance(font, c) * scale;
            }
        }
    }

    private void DrawImage(WorldImage image, Camera cam, int width, int height)
    {
        if (image.Sprite == null) return;
        if (!cam.WorldToScreen(image.Anchor, width, height, out var at, out float ppu)) return;
        if (!TryPicture(image.Sprite, out var tex)) return;
        // Images scale purely with distance; no pixel limits apply as they do for labels.
        float w = image.Size.X * ppu, h = image.Size.Y * ppu;
        var dst = new Rectangle(at.X - w * 0.5f, height - at.Y - h * 0.5f, w, h);
        RL.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), dst, Vector2.Zero, 0f, SceneRenderer.ToRaylib(image.Color));
    }

    private bool TryPicture(Sprite sprite, out Texture2D texture)
    {
        var t = pictures.Get(sprite, contentRoot);
        texture = t ?? default;
        return t != null;
    }

    private static float Advance(Font font, char c)
    {
        int index = RL.GetGlyphIndex(font, c);
        float adv = font.Glyphs[index].AdvanceX;
        // A glyph without an advance of its own takes the width of its atlas rectangle, so
        // characters do not pile up.
        return adv > 0 ? adv : font.Recs[index].Width;
    }
}
