using Raylib_cs;
using Ringout.Engine;
using RL = Raylib_cs.Raylib;

namespace Ringout.IntroVideo;

/// <summary>
/// Takes each frame the window has just drawn (before it is shown), at the video's size, and
/// keeps it as a JPEG picture.
/// </summary>
public sealed unsafe class FrameRecorder(int width, int height, int quality)
{
    private readonly JpegEncoder encoder = new(quality);

    public List<byte[]> Frames { get; } = new();

    public void Capture()
    {
        // What is still waiting in the draw batch goes to the screen first.
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            // A window scaled by the desktop (high-density displays) reads back larger than asked.
            if (image.Width != width || image.Height != height) RL.ImageResize(ref image, width, height);
            var pixels = new ReadOnlySpan<byte>(image.Data, width * height * 4);
            Frames.Add(encoder.Encode(pixels, width, height));
        }
        finally { RL.UnloadImage(image); }
    }
}
