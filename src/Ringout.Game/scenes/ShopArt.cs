using Ringout.Engine;

/// <summary>The shop's small pictures, drawn in code: the tab backgrounds and the padlock of a locked tile.</summary>
public static class ShopArt
{
    private static Sprite? tabOn, tabOff, padlock;

    /// <summary>A rounded tab: bright for the tab shown, dim for the others.</summary>
    public static Sprite Tab(bool selected)
    {
        if (selected) return tabOn ??= Rounded("tab_selected", 180, 100, 34f, UiKit.Accent);
        return tabOff ??= Rounded("tab_not_selected", 180, 100, 34f, UiKit.PanelLight);
    }

    /// <summary>A white padlock: a shackle over a body.</summary>
    public static Sprite Padlock()
    {
        if (padlock != null) return padlock;
        const int size = 96;
        var px = new SpritePixels(size, size);
        px.Fill(Color.Clear);
        var white = UiKit.TextSoft;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float fx = x + 0.5f, fy = y + 0.5f;
                // The body: a rounded box in the lower part.
                float body = RoundedBox(fx, fy, 16f, 44f, 80f, 88f, 8f);
                // The shackle: a ring cut off below the body's top.
                float dx = fx - 48f, dy = fy - 44f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float ring = fy <= 46f ? Math.Clamp(1f - MathF.Abs(d - 22f) / 1f + 5f, 0f, 1f) : 0f;
                if (fy > 30f && fy <= 46f && MathF.Abs(MathF.Abs(dx) - 22f) < 6f) ring = 1f;
                float a = MathF.Max(body, ring);
                // The keyhole.
                float kx = fx - 48f, ky = fy - 62f;
                if (kx * kx + ky * ky < 36f || (MathF.Abs(kx) < 2.5f && ky > 0f && ky < 14f)) a = 0f;
                if (a > 0f) px.SetPixel(x, y, white.WithAlpha(a));
            }
        px.MarkChanged();
        return padlock = Sprite.FromPixels("padlock", px);
    }

    private static Sprite Rounded(string name, int w, int h, float radius, Color color)
    {
        var px = new SpritePixels(w, h);
        px.Fill(Color.Clear);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float a = RoundedBox(x + 0.5f, y + 0.5f, 0f, 0f, w, h, radius);
                if (a > 0f) px.SetPixel(x, y, color.WithAlpha(color.A * a));
            }
        px.MarkChanged();
        return Sprite.FromPixels(name, px);
    }

    /// <summary>Coverage (0..1, soft over one pixel) of a point by a rounded box.</summary>
    private static float RoundedBox(float x, float y, float x0, float y0, float x1, float y1, float r)
    {
        float cx = Math.Clamp(x, x0 + r, x1 - r), cy = Math.Clamp(y, y0 + r, y1 - r);
        float dx = x - cx, dy = y - cy;
        float d = MathF.Sqrt(dx * dx + dy * dy) - r;
        return Math.Clamp(0.5f - d, 0f, 1f);
    }
}
