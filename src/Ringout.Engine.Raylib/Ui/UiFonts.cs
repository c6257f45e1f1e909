using Raylib_cs;

namespace Ringout.Engine.Raylib;

/// <summary>
/// The two UI fonts, loaded from the content folder the first time the UI is drawn, and a text
/// measurer that uses their real glyph advances (the same advances the renderer draws with).
/// A missing font file is named in the log and Raylib's built-in font stands in for it.
/// </summary>
public sealed unsafe class UiFonts : ITextMeasurer
{
    /// <summary>Font files relative to the content folder, as the program names them (<see cref="HostOptions"/>); empty: the built-in font.</summary>
    public static string TitleFontPath { get; set; } = "";
    public static string BodyFontPath { get; set; } = "";

    /// <summary>Pixel size the glyphs are rasterised at; drawing scales from it (with mipmaps).</summary>
    public const int BaseSize = 96;

    /// <summary>Line height as a fraction of the font size.</summary>
    public const float LineHeightFactor = 1.2f;

    private readonly Font[] fonts = new Font[2];
    private readonly bool[] owned = new bool[2];
    private readonly float[][] advances = { new float[256], new float[256] };
    private readonly float[] baseSizes = new float[2];

    public bool Loaded { get; private set; }

    public Font Get(UiFont font) => fonts[(int)font];

    public void Load(string contentRoot)
    {
        if (Loaded) return;
        Load(UiFont.Body, BodyFontPath.Length == 0 ? null : Path.Combine(contentRoot, BodyFontPath));
        Load(UiFont.Title, TitleFontPath.Length == 0 ? null : Path.Combine(contentRoot, TitleFontPath));
        Loaded = true;
    }

    private void Load(UiFont which, string? path)
    {
        int i = (int)which;
        Font f = default;
        if (path == null) { /* no font named: the built-in one */ }
        else if (File.Exists(path))
        {
            var codepoints = Codepoints();
            f = FontAtlas.Load(path, BaseSize, codepoints);
            if (Raylib_cs.Raylib.IsFontValid(f) && f.GlyphCount > 0) owned[i] = true;
            else
            {
                Log.Warn($"UI font \"{path}\" could not be read; using the built-in font");
                f = default;
            }
        }
        else Log.Warn($"UI font \"{path}\" was not found; using the built-in font");
        if (!owned[i]) f = Raylib_cs.Raylib.GetFontDefault();
        fonts[i] = f;
        baseSizes[i] = Math.Max(1, f.BaseSize);
        var table = advances[i];
        for (int c = 0; c < table.Length; c++) table[c] = RawAdvance(f, c);
    }

    /// <summary>Printable ASCII, Latin-1 and the typographic marks names and messages use.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        foreach (int c in new[] { 0x2018, 0x2019, 0x201C, 0x201D, 0x2013, 0x2014, 0x2026, 0x2022, 0x20AC, 0x00D7 })
            if (!list.Contains(c)) list.Add(c);
        return list.ToArray();
    }

    private static float RawAdvance(Font f, int codepoint)
    {
        if (f.GlyphCount <= 0 || f.Glyphs == null) return 0f;
        int index = Raylib_cs.Raylib.GetGlyphIndex(f, codepoint);
        if (index < 0 || index >= f.GlyphCount) return 0f;
        int adv = f.Glyphs[index].AdvanceX;
        return adv != 0 ? adv : f.Recs[index].Width;
    }

    /// <summary>Advance of one character at a font size, in the size's units.</summary>
    public float Advance(UiFont font, char c, float fontSize)
    {
        int i = (int)font;
        float raw = c < 256 ? advances[i][c] : RawAdvance(fonts[i], c);
        return raw * fontSize / baseSizes[i];
    }

    public float MeasureWidth(ReadOnlySpan<char> text, UiFont font, float fontSize)
    {
        if (!Loaded) return FixedAdvanceTextMeasurer.Instance.MeasureWidth(text, font, fontSize);
        float w = 0;
        for (int k = 0; k < text.Length; k++) w += Advance(font, text[k], fontSize);
        return w;
    }

    public float LineHeight(UiFont font, float fontSize) => fontSize * LineHeightFactor;

    public void Unload()
    {
        for (int i = 0; i < fonts.Length; i++)
        {
            if (owned[i]) Raylib_cs.Raylib.UnloadFont(fonts[i]);
            owned[i] = false;
            fonts[i] = default;
        }
        Loaded = false;
    }
}
