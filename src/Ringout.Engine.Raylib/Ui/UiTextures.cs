using Raylib_cs;

namespace Ringout.Engine.Raylib;

/// <summary>
/// Textures for UI sprites: image files loaded once by path from the content folder, pictures
/// made in code uploaded once and again when they change. A file that is missing or unreadable
/// is named in the log once and drawn as a magenta square.
/// </summary>
public sealed class UiTextures
{
    private readonly Dictionary<string, Texture2D?> files = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<SpritePixels, (Texture2D texture, int version)> made = new(ReferenceEqualityComparer.Instance);
    private static readonly string[] extensions = { "", ".png", ".jpg" };

    /// <summary>The sprite's texture, or null when it cannot be had (the caller draws the placeholder).</summary>
    public unsafe Texture2D? Get(Sprite sprite, string contentRoot)
    {
        if (sprite.Pixels is { } px)
        {
            if (made.TryGetValue(px, out var entry))
            {
                if (entry.version != px.Version)
                {
                    fixed (byte* p = px.Rgba) Raylib_cs.Raylib.UpdateTexture(entry.texture, p);
                    made[px] = (entry.texture, px.Version);
                }
                return entry.texture;
            }
            Texture2D tex;
            fixed (byte* p = px.Rgba)
            {
                var image = new Image { Data = p, Width = px.Width, Height = px.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                tex = Raylib_cs.Raylib.LoadTextureFromImage(image);
            }
            Raylib_cs.Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            made[px] = (tex, px.Version);
            return tex;
        }
        var path = sprite.TexturePath;
        if (string.IsNullOrEmpty(path)) return null;
        if (files.TryGetValue(path, out var known)) return known;
        Texture2D? loaded = null;
        string? file = Find(contentRoot, path);
        if (file == null) Log.Warn($"UI picture \"{path}\" was not found under {contentRoot}; drawing a magenta square");
        else
        {
            var t = Raylib_cs.Raylib.LoadTexture(file);
            if (Raylib_cs.Raylib.IsTextureValid(t))
            {
                Raylib_cs.Raylib.GenTextureMipmaps(ref t);
                Raylib_cs.Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
                loaded = t;
            }
            else Log.Warn($"UI picture \"{file}\" could not be read; drawing a magenta square");
        }
        files[path] = loaded;
        return loaded;
    }

    private static string? Find(string root, string path)
    {
        if (path.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(path)) return null;
        foreach (var ext in extensions)
        {
            var candidate = Path.Combine(root, path + ext);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    public void Unload()
    {
        foreach (var t in files.Values) if (t is { } tex) Raylib_cs.Raylib.UnloadTexture(tex);
        foreach (var e in made.Values) Raylib_cs.Raylib.UnloadTexture(e.texture);
        files.Clear();
        made.Clear();
    }
}
