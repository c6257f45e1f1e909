/*
 * Encodes pictures with JpegEncoder, decodes them through Raylib and measures how far the result
 * is from the input. Card draws the test picture, Decode turns a JPEG back into RGBA bytes, and
 * Psnr gives the distance between two such arrays as one number. The tests hold that number to a
 * floor, compare it with Raylib's own export, and check flat colours, file size, row stride and
 * refused arguments. Raylib's image memory is unmanaged, so Decode must release what it loads.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ringout.Engine.Tests.Rendering;

/// <summary>
/// The JPEG pictures the encoder writes, read back by the decoder the game window uses for
/// video frames (the window library's, no window needed), and compared with what went in.
/// </summary>
public unsafe class JpegEncoderTests
{
    /// <summary>A test card: soft gradients, hard-edged blocks of strong colour, a ring and fine stripes.</summary>
    private static byte[] Card(int w, int h)
    {
        // Four bytes a pixel, rows from the top with no gap between them.
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                // A picture one pixel wide or high would divide zero by zero here; the 1×1 case
                // needs the guard.
                float u = w > 1 ? x / (w - 1f) : 0f, v = h > 1 ? y / (h - 1f) : 0f;
                // Red runs from 40 to 220, green from 90 to 210 and blue from 200 down to 50, so
                // the casts to byte cannot overflow.
                byte r = (byte)(40 + 180 * u), g = (byte)(90 + 120 * v), b = (byte)(200 - 150 * u * v);
                // Later shapes paint over earlier ones. With integer division, a 64×48 card has
                // this block at x above 32 and y below 16.
                if (x > w / 2 && y < h / 3) (r, g, b) = (230, 60, 40);
                if (x < w / 4 && y > h / 2) (r, g, b) = (30, 160, 70);
                float dx = x - w * 0.6f, dy = y - h * 0.65f, d = MathF.Sqrt(dx * dx + dy * dy);
                // The ring has a radius of a fifth of the height and is about three pixels thick.
                if (Math.Abs(d - h * 0.2f) < 1.5f) (r, g, b) = (255, 255, 255);
                // Two dark columns, then two left as they were, across roughly the bottom 15% of
                // the rows.
                if (y > h * 0.85f && x % 4 < 2) (r, g, b) = (20, 20, 30);
                px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = 255;
            }
        return px;
    }

    /// <summary>The JPEG read back as RGBA rows from the top.</summary>
    private static byte[] Decode(byte[] jpeg, out int width, out int height)
    {
        // The extension tells Raylib which decoder to use. The image is released in the finally
        // block, so a failed assertion does not leak it.
        var image = RL.LoadImageFromMemory(".jpg", jpeg);
        try
        {
            Assert.True(image.Width > 0 && image.Height > 0, "the decoder reads the picture");
            width = image.Width;
            height = image.Height;
            var rgba = new byte[width * height * 4];
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                {
                    // GetImageColor converts from whatever pixel format the decoder chose, so the
                    // copy need not know that format.
                    var c = RL.GetImageColor(image, x, y);
                    int i = (y * width + x) * 4;
                    rgba[i] = c.R; rgba[i + 1] = c.G; rgba[i + 2] = c.B; rgba[i + 3] = c.A;
                }
            return rgba;
        }
        finally { RL.UnloadImage(image); }
    }

    /// <summary>Peak signal-to-noise ratio over the colour channels, in decibels.</summary>
    private static double Psnr(byte[] a, byte[] b)
    {
        // The mean squared error is set against the peak of 255: an error of 2 in every channel
        // gives 4, and 10·log10(65025 / 4) is about 42.1 dB. Equal pictures would divide by zero
        // and get 99 instead. The loop runs over the length of a, so b must be at least as long.
        double sum = 0;
        long n = 0;
        for (int i = 0; i < a.Length; i++)
        {
            // Alpha is skipped because JPEG does not carry it; counting it would flatter the
            // result.
            if (i % 4 == 3) continue;
            double d = a[i] - b[i];
            sum += d * d;
            n++;
        }
        double mse = sum / n;
        return mse == 0 ? 99 : 10 * Math.Log10(255.0 * 255.0 / mse);
    }

    [Theory]
    [InlineData(64, 48, 90, 28.0)]
    [InlineData(37, 23, 75, 23.5)]  // sizes that are no multiple of the 16-pixel units
    [InlineData(250, 17, 60, 23.5)]
    [InlineData(1, 1, 50, 30.0)]
    [InlineData(320, 180, 20, 24.0)]
    public void A_picture_reads_back_at_its_size_and_close_to_what_went_in(int w, int h, int quality, double minPsnr)
    {
        var card = Card(w, h);
        var jpeg = new JpegEncoder(quality).Encode(card, w, h);
        // A JPEG stream opens with the start-of-image marker and closes with the end-of-image
        // marker.
        Assert.Equal(new byte[] { 0xFF, 0xD8 }, jpeg[..2]);
        Assert.Equal(new byte[] { 0xFF, 0xD9 }, jpeg[^2..]);
        var back = Decode(jpeg, out int bw, out int bh);
        // The size is checked before Psnr runs, since that indexes the decoded bytes by the card's
        // length.
        Assert.Equal((w, h), (bw, bh));
        double psnr = Psnr(card, back);
        Assert.True(psnr >= minPsnr, $"{w}×{h} at quality {quality}: {psnr:0.0} dB, wanted at least {minPsnr} dB");
    }

    /// <summary>
    /// The window library writes JPEG files too, at one quality (90) with the same standard
    /// tables; at that quality ours are as faithful and no larger.
    /// </summary>
    [Theory]
    [InlineData(64, 48)]
    [InlineData(37, 23)]
    [InlineData(320, 180)]
    public void At_quality_90_a_picture_is_as_good_and_as_small_as_the_window_library_s_own(int w, int h)
    {
        var card = Card(w, h);
        // A fresh GUID in the name keeps tests running at the same time from writing to one file.
        var path = Path.Combine(Path.GetTempPath(), $"ringout-jpeg-{Guid.NewGuid():N}.jpg");
        byte[] theirs;
        try
        {
            // The array is pinned because the native export reads it through a raw pointer. The
            // Image only borrows that memory, so it must not be passed to UnloadImage.
            fixed (byte* data = card)
            {
                var image = new Image { Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8, Data = data };
                Assert.True(RL.ExportImage(image, path));
            }
            // Read into memory here because the finally block deletes the file.
            theirs = File.ReadAllBytes(path);
        }
        finally { File.Delete(path); }
        var ours = new JpegEncoder(90).Encode(card, w, h);
        var theirPicture = Decode(theirs, out _, out _);
        var ourPicture = Decode(ours, out _, out _);
        double theirPsnr = Psnr(card, theirPicture), ourPsnr = Psnr(card, ourPicture);
        // Same tables, same quality: the two pictures hardly differ from each other at all.
        double between = Psnr(theirPicture, ourPicture);
        // 55 dB is a mean squared difference of about 0.21, as if roughly one channel value in
        // five were off by one.
        Assert.True(between >= 55, $"ours and the library's picture differ: {between:0.0} dB apart");
        Assert.True(ourPsnr >= theirPsnr - 0.25, $"ours {ourPsnr:0.00} dB, the library's {theirPsnr:0.00} dB");
        Assert.True(ours.Length <= theirs.Length * 1.05, $"ours {ours.Length} B, the library's {theirs.Length} B");
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(255, 255, 255)]
    [InlineData(255, 140, 66)]
    [InlineData(20, 33, 61)]
    public void A_flat_colour_keeps_its_colour(byte r, byte g, byte b)
    {
        // Neither side is a multiple of 16, so partly filled units at the edges must keep the
        // colour too. The input has three bytes a pixel, while Decode gives back four.
        const int w = 40, h = 24;
        var px = new byte[w * h * 3];
        for (int i = 0; i < px.Length; i += 3) { px[i] = r; px[i + 1] = g; px[i + 2] = b; }
        var back = Decode(new JpegEncoder(85).Encode(px, w, h, bytesPerPixel: 3), out _, out _);
        for (int i = 0; i < back.Length; i += 4)
        {
            // Byte arithmetic widens to int, so for black the range is -3 to 3 and does not wrap
            // around.
            Assert.InRange(back[i], r - 3, r + 3);
            Assert.InRange(back[i + 1], g - 3, g + 3);
            Assert.InRange(back[i + 2], b - 3, b + 3);
        }
    }

    [Fact]
    public void Lower_quality_makes_smaller_files_and_rows_with_a_stride_read_the_same()
    {
        const int w = 160, h = 90;
        var card = Card(w, h);
        int small = new JpegEncoder(30).Encode(card, w, h).Length;
        int large = new JpegEncoder(90).Encode(card, w, h).Length;
        Assert.True(small * 2 < large, $"quality 30 gives {small} bytes, quality 90 {large}");

        // The same rows with eight spare bytes after each.
        int stride = w * 4 + 8;
        // Each row takes 160 × 4 + 8 = 648 bytes. The spare ones stay zero, and would change the
        // output if they were read as pixels.
        var padded = new byte[stride * h];
        for (int y = 0; y < h; y++) card.AsSpan(y * w * 4, w * 4).CopyTo(padded.AsSpan(y * stride));
        // One encoder makes both pictures, so equal bytes also show that the first call leaves
        // nothing behind that alters the second.
        var encoder = new JpegEncoder(70);
        Assert.Equal(encoder.Encode(card, w, h), encoder.Encode(padded, w, h, stride: stride));
    }

    [Fact]
    public void Wrong_sizes_and_qualities_are_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new JpegEncoder(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => new JpegEncoder(101));
        var encoder = new JpegEncoder();
        Assert.Throws<ArgumentOutOfRangeException>(() => encoder.Encode(new byte[16], 0, 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => encoder.Encode(new byte[16], 2, 2, bytesPerPixel: 2));
        // A 2×2 picture at four bytes a pixel needs 16 bytes, so 15 is one short. Assert.Throws
        // wants the exact type, so the derived ArgumentOutOfRangeException would not pass here.
        Assert.Throws<ArgumentException>(() => encoder.Encode(new byte[15], 2, 2));
    }
}
