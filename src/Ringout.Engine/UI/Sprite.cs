namespace Ringout.Engine;

/// <summary>
/// A picture for the UI: an image file under the content folder (PNG, by path such as
/// "sprites/badge.png"), or pixels made in code. <see cref="Region"/> picks a part of the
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
