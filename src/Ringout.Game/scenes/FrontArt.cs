using Ringout.Engine;

/// <summary>The front end's small pictures, drawn in code: the tick of a ticked box.</summary>
public static class FrontArt
{
    private static Sprite? tick;

    /// <summary>A bold white tick on a clear ground.</summary>
    public static Sprite Tick()
    {
        if (tick != null) return tick;
        const int size = 96;
        var px = new SpritePixels(size, size);
        px.Fill(Color.Clear);
        // Two strokes, soft over a pixel at their edges: a short one down to the corner, a long one up.
        var (ax, ay, bx, by, cx, cy) = (18f, 50f, 40f, 72f, 80f, 24f);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Min(Segment(x + 0.5f, y + 0.5f, ax, ay, bx, by), Segment(x + 0.5f, y + 0.5f, bx, by, cx, cy));
                float a = Math.Clamp(9f - d, 0f, 1f);
                if (a > 0f) px.SetPixel(x, y, Color.White.WithAlpha(a));
            }
        px.MarkChanged();
        return tick = Sprite.FromPixels("tick", px);
    }

    private static float Segment(float x, float y, float ax, float ay, float bx, float by)
    {
        float vx = bx - ax, vy = by - ay;
        float t = Math.Clamp(((x - ax) * vx + (y - ay) * vy) / (vx * vx + vy * vy), 0f, 1f);
        float dx = x - (ax + t * vx), dy = y - (ay + t * vy);
        return MathF.Sqrt(dx * dx + dy * dy);
    }
}
