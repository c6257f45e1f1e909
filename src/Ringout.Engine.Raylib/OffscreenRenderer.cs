using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ringout.Engine.Raylib;

/// <summary>
/// Fills the pictures a world asks for in its <see cref="OffscreenPictures"/> queue: each scene
/// is drawn into a texture away from the window at <see cref="Supersample"/> times the picture's
/// size (textures have no multisampling), read back, and averaged down into the picture's pixels,
/// which smooths the edges. The background stays see-through.
/// </summary>
public sealed unsafe class OffscreenRenderer
{
    /// <summary>How many texture pixels go into one picture pixel along each side.</summary>
    public int Supersample { get; set; } = 3;

    /// <summary>
    /// Most pictures drawn in one frame; the rest wait for the next frames, so that asking for
    /// many again (a colour change redraws every item) never stalls one frame for long.
    /// </summary>
    public int MaxPerFrame { get; set; } = 8;

    /// <summary>Pictures drawn so far (for the log and checks).</summary>
    public int Drawn { get; private set; }

    /// <summary>Draws every picture the world has asked for. Call outside the window's own drawing.</summary>
    public void DrawPending(World world, SceneRenderer renderer)
    {
        var queue = world.GetSystem<OffscreenPictures>();
        if (queue == null || queue.PendingCount == 0) return;
        // The scene functions are the asking world's code, run as part of its frame.
        using var running = world.Enter();
        for (int n = 0; n < MaxPerFrame && queue.TryTake(out var picture); n++) Draw(picture, renderer);
    }

    private void Draw(OffscreenPicture picture, SceneRenderer renderer)
    {
        World scene;
        try { scene = picture.Scene(); }
        catch (Exception e)
        {
            Log.Error($"an offscreen picture's scene could not be set up: {e.GetType().Name}: {e.Message}");
            return;
        }
        var target = picture.Target;
        int k = Math.Clamp(Supersample, 1, 4);
        int w = target.Width * k, h = target.Height * k;
        var texture = RL.LoadRenderTexture(w, h);
        try
        {
            RL.BeginTextureMode(texture);
            RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
            renderer.DrawScene(scene, w, h, background: false);
            RL.EndTextureMode();

            var image = RL.LoadImageFromTexture(texture.Texture);
            try
            {
                RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                // Textures are read bottom row first.
                RL.ImageFlipVertical(ref image);
                Downsample((byte*)image.Data, w, h, k, target);
            }
            finally { RL.UnloadImage(image); }
        }
        finally { RL.UnloadRenderTexture(texture); }
        target.MarkChanged();
        Drawn++;
    }

    /// <summary>
    /// Averages k × k blocks into one pixel, weighting colour by coverage so that the see-through
    /// background does not darken the edges.
    /// </summary>
    private static void Downsample(byte* src, int w, int h, int k, SpritePixels target)
    {
        var dst = target.Rgba;
        for (int y = 0; y < target.Height; y++)
            for (int x = 0; x < target.Width; x++)
            {
                int r = 0, g = 0, b = 0, a = 0;
                for (int dy = 0; dy < k; dy++)
                {
                    byte* row = src + ((y * k + dy) * w + x * k) * 4;
                    for (int dx = 0; dx < k; dx++)
                    {
                        int pa = row[dx * 4 + 3];
                        r += row[dx * 4] * pa; g += row[dx * 4 + 1] * pa; b += row[dx * 4 + 2] * pa; a += pa;
                    }
                }
                int i = (y * target.Width + x) * 4;
                if (a == 0) { dst[i] = dst[i + 1] = dst[i + 2] = dst[i + 3] = 0; continue; }
                dst[i] = (byte)(r / a); dst[i + 1] = (byte)(g / a); dst[i + 2] = (byte)(b / a);
                dst[i + 3] = (byte)(a / (k * k));
            }
    }
}
