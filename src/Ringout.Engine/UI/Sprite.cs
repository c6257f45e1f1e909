namespace Ringout.Engine;

/// <summary>
/// A picture for the UI: an image file under the content folder (PNG, by path such as
/// "sprites/medal_gold.png"), or pixels made in code. <see cref="Region"/> picks a part of the
/// picture in its pixels, origin top-left; an empty region means the whole picture.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name) => Name = name;

    public string Name { get; set; }

    /// <summary>Image file relative to the content folder; "" or null when the sprite has pixels.</summary>
    public string? TexturePath { get; set; }

    /// <summary>Pixels made in code (flags, swatches, procedural icons).</summary>
    public SpritePixels? Pixels { get; set; }

    public RectF Region { get; set; }

    public static Sprite FromFile(string path) => new(Path.GetFileNameWithoutExtension(path)) { TexturePath = path };

    public static Sprite FromPixels(string name, SpritePixels pixels) => new(name) { Pixels = pixels };

    public override string ToString() => $"Sprite {Name}";
}

/// <summary>
/// Straight RGBA pixels, row by row from the top. Change <see cref="Rgba"/> and call
/// <see cref="MarkChanged"/> to have the picture uploaded again.
/// </summary>
public sealed class SpritePixels
{
    public SpritePixels(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a picture needs at least one pixel");
        Width = width;
        Height = height;
        Rgba = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    /// <summary>Goes up by one with every change; the renderer re-uploads when it differs.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        Rgba[i] = c.R8; Rgba[i + 1] = c.G8; Rgba[i + 2] = c.B8; Rgba[i + 3] = c.A8;
    }

    public void Fill(Color c)
    {
        for (int i = 0; i < Rgba.Length; i += 4) { Rgba[i] = c.R8; Rgba[i + 1] = c.G8; Rgba[i + 2] = c.B8; Rgba[i + 3] = c.A8; }
    }
}
