using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ringout.Engine.Raylib;

/// <summary>
/// Loads a TrueType font as the window library's loader does (the same glyphs, advances and
/// padding), but into a smaller texture: the glyphs are packed row by row into an atlas only as
/// tall as they need, instead of the next power of two up, and kept as one coverage byte per
/// pixel that the driver reads as white with that coverage (instead of a white byte beside every
/// coverage byte). Drawn text looks the same; the four fonts of the game take about a third of
/// the memory they did. The glyphs' own pictures, which only drawing text into a picture in
/// memory would need, are not kept. Without texture swizzling (an old OpenGL), the atlas is kept
/// in the usual white-and-coverage form.
/// </summary>
internal static unsafe class FontAtlas
{
    /// <summary>Empty pixels around each glyph, as the window library's loader leaves them.</summary>
    private const int Padding = 4;
    private const int AtlasWidth = 1024;
    /// <summary>The atlas's height is a multiple of this, so its first mipmap levels halve evenly.</summary>
    private const int HeightStep = 64;

    private const int GlTexture2D = 0x0DE1, GlTextureSwizzleRgba = 0x8E46, GlOne = 1, GlRed = 0x1903;

    /// <summary>The font from <paramref name="path"/> at <paramref name="baseSize"/> pixels, mipmapped; default (no glyphs) when it cannot be read.</summary>
    public static Font Load(string path, int baseSize, int[] codepoints)
    {
        byte[] file;
        try { file = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return default; }
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* points = codepoints)
            glyphs = RL.LoadFontData(data, file.Length, baseSize, points, codepoints.Length, FontType.Default);
        if (glyphs == null) return default;
        int count = codepoints.Length;

        // Rows of glyphs, each as tall as its tallest glyph (a few accented capitals stand above
        // the font size), with the padding on every side.
        var recs = (Rectangle*)RL.MemAlloc((uint)(count * sizeof(Rectangle)));
        int x = Padding, y = Padding, rowHeight = 0;
        for (int i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            if (x + image.Width + Padding > AtlasWidth && x > Padding)
            {
                x = Padding;
                y += rowHeight + 2 * Padding;
                rowHeight = 0;
            }
            recs[i] = new Rectangle(x, y, image.Width, image.Height);
            rowHeight = Math.Max(rowHeight, image.Height);
            x += image.Width + 2 * Padding;
        }
        int height = (y + rowHeight + Padding + HeightStep - 1) / HeightStep * HeightStep;

        bool swizzle = CanSwizzle(out var bindTexture, out var texParameteriv);
        int bytesPerPixel = swizzle ? 1 : 2;
        var atlas = new Image
        {
            Data = RL.MemAlloc((uint)(AtlasWidth * height * bytesPerPixel)), // zeroed: the padding stays empty
            Width = AtlasWidth,
            Height = height,
            Mipmaps = 1,
            Format = swizzle ? PixelFormat.UncompressedGrayscale : PixelFormat.UncompressedGrayAlpha,
        };
        var pixels = (byte*)atlas.Data;
        for (int i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            var source = (byte*)image.Data;
            int left = (int)recs[i].X, top = (int)recs[i].Y;
            for (int row = 0; row < image.Height; row++)
            {
                for (int col = 0; col < image.Width; col++)
                {
                    byte coverage = source[row * image.Width + col];
                    int at = (top + row) * AtlasWidth + left + col;
                    if (swizzle) pixels[at] = coverage;
                    else { pixels[at * 2] = 255; pixels[at * 2 + 1] = coverage; }
                }
            }
            // The glyph's own picture is not needed for drawing from the atlas.
            RL.UnloadImage(image);
            glyphs[i].Image = default;
        }
        var texture = RL.LoadTextureFromImage(atlas);
        RL.UnloadImage(atlas);
        if (swizzle)
        {
            // The coverage byte read as alpha, colour white: what the two-byte form holds.
            int* mapping = stackalloc int[4] { GlOne, GlOne, GlOne, GlRed };
            bindTexture(GlTexture2D, texture.Id);
            texParameteriv(GlTexture2D, GlTextureSwizzleRgba, mapping);
            bindTexture(GlTexture2D, 0);
        }
        RL.GenTextureMipmaps(ref texture);
        RL.SetTextureFilter(texture, TextureFilter.Trilinear);
        return new Font
        {
            BaseSize = baseSize,
            GlyphCount = count,
            GlyphPadding = Padding,
            Texture = texture,
            Recs = recs,
            Glyphs = glyphs,
        };
    }

    /// <summary>Texture swizzling (OpenGL 3.3 and later, OpenGL ES 3) and the two entry points it takes, from the window library's loader.</summary>
    private static bool CanSwizzle(out delegate* unmanaged<int, uint, void> bindTexture, out delegate* unmanaged<int, int, int*, void> texParameteriv)
    {
        bindTexture = null;
        texParameteriv = null;
        var version = (int)Rlgl.GetVersion();
        if (version is not (3 or 4 or 6)) return false;
        if (!NativeLibrary.TryLoad("raylib", typeof(RL).Assembly, null, out var raylib)
            || !NativeLibrary.TryGetExport(raylib, "glad_glBindTexture", out var bindSlot)
            || !NativeLibrary.TryGetExport(raylib, "glad_glTexParameteriv", out var parameterSlot))
            return false;
        bindTexture = *(delegate* unmanaged<int, uint, void>*)bindSlot;
        texParameteriv = *(delegate* unmanaged<int, int, int*, void>*)parameterSlot;
        return bindTexture != null && texParameteriv != null;
    }
}
