using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ringout.Gallery;

/// <summary>
/// Tells a picture that shows a screen from one that came out blank (a window that drew nothing,
/// a black or single-colour frame): on a grid of every fourth pixel, a screen of the game has
/// hundreds of colours and no colour covers most of it (the emptiest, the policy view's text on
/// its panel, has about two thirds of one colour); a blank frame has a handful, one almost
/// everywhere.
/// </summary>
public static class PictureCheck
{
    public const int MinColours = 16;
    public const double MaxShareOfOneColour = 0.95;

    /// <summary>Why the PNG file at <paramref name="path"/> counts as blank, or null when it shows something.</summary>
    public static unsafe string? Blank(string path)
    {
        var image = RL.LoadImage(path);
        if (image.Data == null) return "it cannot be read back";
        try
        {
            RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new ReadOnlySpan<uint>(image.Data, image.Width * image.Height);
            return Blank(pixels, image.Width, image.Height);
        }
        finally { RL.UnloadImage(image); }
    }

    /// <summary>The same for pixels as RGBA words, row by row.</summary>
    public static string? Blank(ReadOnlySpan<uint> rgba, int width, int height)
    {
        var counts = new Dictionary<uint, int>();
        int total = 0;
        for (int y = 0; y < height; y += 4)
            for (int x = 0; x < width; x += 4)
            {
                // The colour without its alpha: the window's frame is opaque however it was read.
                uint colour = rgba[y * width + x] & 0x00FFFFFFu;
                counts[colour] = counts.GetValueOrDefault(colour) + 1;
                total++;
            }
        if (total == 0) return "it has no pixels";
        int most = counts.Values.Max();
        if (counts.Count < MinColours) return $"only {counts.Count} colours";
        if (most >= MaxShareOfOneColour * total) return $"one colour covers {100.0 * most / total:0}% of it";
        return null;
    }
}
