/*
 * Checks that filling a sprite's pixel buffer replaces what was there and stores the colour's red,
 * green, blue and alpha bytes in that order.
 */
using Ringout.Engine;

namespace Ringout.Engine.Tests.UI;

public class SpritePixelsTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 5)]
    [InlineData(160, 160)]
    public void Fill_writes_the_colours_four_bytes_in_order_into_every_pixel(int width, int height)
    {
        var pixels = new SpritePixels(width, height);
        // A white first pixel would survive a Fill that skipped it.
        pixels.SetPixel(0, 0, Color.ParseHtml("#FFFFFF"));
        var colour = Color.ParseHtml("#10203040");
        pixels.Fill(colour);
        for (int i = 0; i < pixels.Rgba.Length; i += 4)
            Assert.Equal(new byte[] { 0x10, 0x20, 0x30, 0x40 }, pixels.Rgba[i..(i + 4)]);
    }
}
