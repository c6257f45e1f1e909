using Ringout.Engine;

/// <summary>
/// The five medal pictures, drawn in code: a ribboned disc in the medal's colour with a darker
/// rim and a light highlight, so the menu badge and the game-over screen need no picture files.
/// </summary>
public static class MedalArt
{
    public const int Size = 64;

    private static Sprite[]? cache;

    /// <summary>BRONZE to DIAMND, by medal index.</summary>
    public static Sprite[] All()
    {
        if (cache != null) return cache;
        var list = new Sprite[5];
        for (int i = 0; i < list.Length; i++)
            list[i] = Draw(((Medal)i).ToString(), Color.ParseHtml(GameManager._medalColors[i]));
        return cache = list;
    }

    private static Sprite Draw(string name, Color color)
    {
        var px = new SpritePixels(Size, Size);
        px.Fill(Color.Clear);
        var rim = Color.Lerp(color, Color.Black, 0.35f);
        var shine = Color.Lerp(color, Color.White, 0.55f);
        var ribbonA = Color.ParseHtml("#E84855");
        var ribbonB = Color.ParseHtml("#2E86AB");
        float c = Size / 2f, cy = Size * 0.6f, r = Size * 0.36f;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float fx = x + 0.5f, fy = y + 0.5f;
                // Two ribbon tails from the top edge to the disc.
                if (fy < cy && MathF.Abs(fx - (c - 10f) + fy * 0.15f) < 6f) px.SetPixel(x, y, ribbonA);
                if (fy < cy && MathF.Abs(fx - (c + 10f) - fy * 0.15f) < 6f) px.SetPixel(x, y, ribbonB);
                float dx = fx - c, dy = fy - cy, d = MathF.Sqrt(dx * dx + dy * dy);
                if (d <= r) px.SetPixel(x, y, d > r - 4f ? rim : color);
                float hx = fx - (c - r * 0.35f), hy = fy - (cy - r * 0.35f);
                if (hx * hx + hy * hy < r * r * 0.06f) px.SetPixel(x, y, shine);
            }
        px.MarkChanged();
        return Sprite.FromPixels("medal_" + name, px);
    }
}
