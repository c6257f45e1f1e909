using System.Runtime.InteropServices;

namespace Ringout.Engine;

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
        // One pixel's four bytes as one word, written over the whole picture in wide stores: byte
        // by byte, filling a few dozen pictures took a large part of building a scene.
        ReadOnlySpan<byte> pixel = [c.R8, c.G8, c.B8, c.A8];
        MemoryMarshal.Cast<byte, uint>(Rgba.AsSpan()).Fill(MemoryMarshal.Read<uint>(pixel));
    }
}
