using System.Runtime.InteropServices;

namespace Ringout.Engine;

/// <summary>
/// Straight RGBA pixels, row by row from the top. Change <see cref="Rgba"/> and call
/// <see cref="MarkChanged"/> to have the picture uploaded again.
///
/// The pixels are made on first use, all clear: a picture that is only ever cleared and never
/// drawn or read (the shop's item pictures in a world that no window shows) costs no memory.
/// </summary>
public sealed class SpritePixels
{
    public SpritePixels(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a picture needs at least one pixel");
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }

    private byte[]? rgba;

    public byte[] Rgba => rgba ??= new byte[Width * Height * 4];

    /// <summary>Goes up by one with every change; the renderer re-uploads when it differs.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        var px = Rgba;
        px[i] = c.R8; px[i + 1] = c.G8; px[i + 2] = c.B8; px[i + 3] = c.A8;
    }

    public void Fill(Color c)
    {
        // Pixels not made yet are clear already.
        if (rgba == null && c.R8 == 0 && c.G8 == 0 && c.B8 == 0 && c.A8 == 0) return;
        // One pixel's four bytes as one word, written over the whole picture in wide stores: byte
        // by byte, filling a few dozen pictures took a large part of building a scene.
        ReadOnlySpan<byte> pixel = [c.R8, c.G8, c.B8, c.A8];
        MemoryMarshal.Cast<byte, uint>(Rgba.AsSpan()).Fill(MemoryMarshal.Read<uint>(pixel));
    }
}
