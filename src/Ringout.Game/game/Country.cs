using Ringout.Engine;

/// <summary>One row of the country table: a country's name, its two-letter code, names for its bots and its flag.</summary>
public sealed class Country
{
    /// <summary>The display name ("Austria").</summary>
    public string thisCountrie = "";

    /// <summary>The two-letter code, compared exactly with the server's and the device's codes.</summary>
    public string countrieID = "";

    public List<string> names = new();

    /// <summary>The flag shown on a fighter's name label.</summary>
    public Sprite? flagImg;
}

/// <summary>
/// The country table of the main scene, read from "Data/countries" (the same rows the server picks
/// opponents from, in the same order). Flags are drawn from each row's "flag" description, so the
/// game needs no picture files for them. Row 24 is the boss's flag.
/// </summary>
public static class CountryTable
{
    public const string ResourcePath = "Data/countries";

    /// <summary>Flag pictures are this many pixels wide and <see cref="FlagHeight"/> high (3:2).</summary>
    public const int FlagWidth = 48, FlagHeight = 32;

    private sealed class Row
    {
        public string code { get; set; } = "";
        public string name { get; set; } = "";
        public List<string>? names { get; set; }
        public FlagDesign? flag { get; set; }
    }

    /// <summary>How a flag is drawn: a pattern and its colours (HTML strings).</summary>
    public sealed class FlagDesign
    {
        /// <summary>"horizontal", "vertical", "nordic", "cross", "disc", "star", "crescent", "diamond", "chevron", "union" or "stars".</summary>
        public string pattern { get; set; } = "horizontal";
        public List<string> colors { get; set; } = new();
        /// <summary>Relative stripe widths; equal stripes when absent.</summary>
        public List<float>? weights { get; set; }
        /// <summary>Colour of a small round emblem in the middle, if the flag has one.</summary>
        public string? emblem { get; set; }
        /// <summary>"star": the star sits in the upper hoist corner instead of the middle. "union": a union canton on a plain field.</summary>
        public bool corner { get; set; }
        public bool canton { get; set; }
    }

    /// <summary>Reads the table and draws every flag. A broken resource is an error naming its path.</summary>
    public static List<Country> Load(Resources resources)
    {
        var rows = resources.LoadJson<List<Row>>(ResourcePath);
        var list = new List<Country>(rows.Count);
        foreach (var row in rows)
        {
            list.Add(new Country
            {
                thisCountrie = row.name,
                countrieID = row.code,
                names = row.names ?? new List<string>(),
                flagImg = row.flag == null ? null : Flag("flag_" + row.code, row.flag),
            });
        }
        return list;
    }

    private static readonly Dictionary<string, Sprite> drawnFlags = new(StringComparer.Ordinal);

    /// <summary>
    /// The flag of a design, drawn once per process: every main scene reads the table again (after
    /// every match, in every world a simulator or a verifier plays), and a flag never changes once
    /// drawn, so the worlds share the picture as they share the other drawn art.
    /// </summary>
    private static Sprite Flag(string name, FlagDesign design)
    {
        string key = string.Join("|", name, design.pattern, string.Join(",", design.colors),
            design.weights == null ? "" : string.Join(",", design.weights.Select(w => BitConverter.SingleToInt32Bits(w))),
            design.emblem ?? "", design.corner ? "c" : "", design.canton ? "u" : "");
        lock (drawnFlags)
        {
            if (!drawnFlags.TryGetValue(key, out var flag)) drawnFlags[key] = flag = DrawFlag(name, design);
            return flag;
        }
    }

    /// <summary>Draws one flag at <see cref="FlagWidth"/> × <see cref="FlagHeight"/> pixels.</summary>
    public static Sprite DrawFlag(string name, FlagDesign design)
    {
        var px = new SpritePixels(FlagWidth, FlagHeight);
        var c = new Color[Math.Max(1, design.colors.Count)];
        for (int i = 0; i < design.colors.Count; i++)
            c[i] = Color.TryParseHtml(design.colors[i], out var parsed) ? parsed : Color.Gray;
        if (design.colors.Count == 0) c[0] = Color.Gray;
        Color At(int i) => c[Math.Min(i, c.Length - 1)];

        int w = FlagWidth, h = FlagHeight;
        switch (design.pattern)
        {
            case "vertical":
                Stripes(px, c, design.weights, vertical: true);
                break;
            case "nordic":
                px.Fill(At(0));
                Rect(px, 13, 0, 8, h, At(1)); Rect(px, 0, 12, w, 8, At(1));
                if (c.Length > 2) { Rect(px, 15, 0, 4, h, At(2)); Rect(px, 0, 14, w, 4, At(2)); }
                break;
            case "cross":
                px.Fill(At(0));
                Rect(px, 20, 8, 8, 16, At(1)); Rect(px, 16, 12, 16, 8, At(1));
                break;
            case "disc":
                px.Fill(At(0));
                if (c.Length > 2)
                {
                    // A disc in two halves, the upper in the second colour, the lower in the third.
                    Disc(px, w / 2f, h / 2f, 9f, At(1));
                    for (int y = h / 2; y < h; y++)
                        for (int x = 0; x < w; x++)
                            if (Inside(x, y, w / 2f, h / 2f, 9f)) px.SetPixel(x, y, At(2));
                }
                else Disc(px, w / 2f, h / 2f, 9.5f, At(1));
                break;
            case "star":
                px.Fill(At(0));
                if (design.corner) Star(px, 9f, 9f, 6f, At(1));
                else Star(px, w / 2f, h / 2f, 10f, At(1));
                break;
            case "crescent":
                px.Fill(At(0));
                Disc(px, 19f, h / 2f, 9f, At(1));
                Disc(px, 21.5f, h / 2f, 7.2f, At(0));
                Star(px, 30f, h / 2f, 4.5f, At(1));
                break;
            case "diamond":
                px.Fill(At(0));
                for (int y = 0; y < h; y++)
                    for (int x = 0; x < w; x++)
                        if (MathF.Abs(x + 0.5f - w / 2f) / (w / 2f - 4f) + MathF.Abs(y + 0.5f - h / 2f) / (h / 2f - 3f) <= 1f)
                            px.SetPixel(x, y, At(1));
                Disc(px, w / 2f, h / 2f, 7f, At(2));
                break;
            case "chevron":
                DrawChevron(px, c);
                break;
            case "union":
                if (design.canton)
                {
                    px.Fill(At(0));
                    var canton = new SpritePixels(w / 2, h / 2);
                    Union(canton, At(0), At(1), At(2));
                    Blit(px, canton, 0, 0);
                    Star(px, 12f, 24f, 4f, At(1));
                    Star(px, 36f, 10f, 3f, At(1));
                    Star(px, 40f, 22f, 3f, At(1));
                }
                else Union(px, At(0), At(1), At(2));
                break;
            case "stars":
                Stripes(px, new[] { At(0), At(1), At(0), At(1), At(0), At(1), At(0), At(1), At(0), At(1), At(0), At(1), At(0) }, null, vertical: false);
                Rect(px, 0, 0, 20, 17, At(2));
                for (int y = 2; y < 16; y += 4)
                    for (int x = 2; x < 19; x += 4)
                        px.SetPixel(x + (y / 4 % 2), y, At(1));
                break;
            default:
                Stripes(px, c, design.weights, vertical: false);
                break;
        }
        if (design.emblem != null && Color.TryParseHtml(design.emblem, out var emblem))
            Disc(px, w / 2f, h / 2f, 4.5f, emblem);
        px.MarkChanged();
        return Sprite.FromPixels(name, px);
    }

    private static void Stripes(SpritePixels px, Color[] colors, List<float>? weights, bool vertical)
    {
        int n = colors.Length;
        float total = 0;
        for (int i = 0; i < n; i++) total += weights != null && i < weights.Count ? weights[i] : 1f;
        int length = vertical ? px.Width : px.Height;
        float at = 0;
        for (int i = 0; i < n; i++)
        {
            float weight = weights != null && i < weights.Count ? weights[i] : 1f;
            int from = (int)MathF.Round(at / total * length);
            at += weight;
            int to = (int)MathF.Round(at / total * length);
            if (vertical) Rect(px, from, 0, to - from, px.Height, colors[i]);
            else Rect(px, 0, from, px.Width, to - from, colors[i]);
        }
    }

    /// <summary>Two bands with a triangle at the hoist; a fourth colour adds the forked band of a Y.</summary>
    private static void DrawChevron(SpritePixels px, Color[] c)
    {
        int w = px.Width, h = px.Height;
        Color Of(int i) => c[Math.Min(i, c.Length - 1)];
        bool fork = c.Length > 3;
        float join = w * 0.38f;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float d = MathF.Abs(y + 0.5f - h / 2f);
                var color = y < h / 2 ? Of(0) : Of(1);
                if (fork)
                {
                    // The band runs across the fly and splits towards the two hoist corners.
                    float armX = (h / 2f - d) / (h / 2f) * join;
                    if ((x >= join && d < h * 0.12f) || (x < join && MathF.Abs(x + 0.5f - armX) < 4f)) color = Of(2);
                }
                float reach = (h / 2f - d) * (fork ? 0.75f : 1.3f);
                if (x + 0.5f < reach) color = fork ? Of(3) : Of(2);
                px.SetPixel(x, y, color);
            }
    }

    private static void Union(SpritePixels px, Color field, Color white, Color red)
    {
        int w = px.Width, h = px.Height;
        px.Fill(field);
        float k = (float)h / w;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float d1 = MathF.Abs(y + 0.5f - (x + 0.5f) * k);
                float d2 = MathF.Abs(y + 0.5f - (w - x - 0.5f) * k);
                float d = MathF.Min(d1, d2);
                if (d < h * 0.1f) px.SetPixel(x, y, d < h * 0.04f ? red : white);
            }
        int cw = Math.Max(2, w / 6), ch = Math.Max(2, h / 4);
        Rect(px, (w - cw) / 2, 0, cw, h, white); Rect(px, 0, (h - ch) / 2, w, ch, white);
        int rw = Math.Max(1, cw / 2), rh = Math.Max(1, ch / 2);
        Rect(px, (w - rw) / 2, 0, rw, h, red); Rect(px, 0, (h - rh) / 2, w, rh, red);
    }

    private static void Blit(SpritePixels dst, SpritePixels src, int ox, int oy)
    {
        for (int y = 0; y < src.Height; y++)
            for (int x = 0; x < src.Width; x++)
            {
                int i = (y * src.Width + x) * 4;
                dst.SetPixel(ox + x, oy + y, Color.FromBytes(src.Rgba[i], src.Rgba[i + 1], src.Rgba[i + 2], src.Rgba[i + 3]));
            }
    }

    private static void Rect(SpritePixels px, int x0, int y0, int width, int height, Color color)
    {
        for (int y = Math.Max(0, y0); y < Math.Min(px.Height, y0 + height); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(px.Width, x0 + width); x++)
                px.SetPixel(x, y, color);
    }

    private static bool Inside(int x, int y, float cx, float cy, float r)
    {
        float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
        return dx * dx + dy * dy <= r * r;
    }

    private static void Disc(SpritePixels px, float cx, float cy, float r, Color color)
    {
        for (int y = 0; y < px.Height; y++)
            for (int x = 0; x < px.Width; x++)
                if (Inside(x, y, cx, cy, r)) px.SetPixel(x, y, color);
    }

    /// <summary>A five-pointed star, point up, filled by an even-odd test against its outline.</summary>
    private static void Star(SpritePixels px, float cx, float cy, float r, Color color)
    {
        Span<float> vx = stackalloc float[10];
        Span<float> vy = stackalloc float[10];
        for (int i = 0; i < 10; i++)
        {
            float radius = i % 2 == 0 ? r : r * 0.4f;
            float angle = -MathF.PI / 2f + i * MathF.PI / 5f;
            vx[i] = cx + radius * DrawMath.Cos(angle);
            vy[i] = cy + radius * DrawMath.Sin(angle);
        }
        int minY = Math.Max(0, (int)(cy - r)), maxY = Math.Min(px.Height - 1, (int)(cy + r) + 1);
        int minX = Math.Max(0, (int)(cx - r)), maxX = Math.Min(px.Width - 1, (int)(cx + r) + 1);
        for (int y = minY; y <= maxY; y++)
            for (int x = minX; x <= maxX; x++)
            {
                float tx = x + 0.5f, ty = y + 0.5f;
                bool inside = false;
                for (int i = 0, j = 9; i < 10; j = i++)
                {
                    if ((vy[i] > ty) != (vy[j] > ty) && tx < (vx[j] - vx[i]) * (ty - vy[i]) / (vy[j] - vy[i]) + vx[i])
                        inside = !inside;
                }
                if (inside) px.SetPixel(x, y, color);
            }
    }
}
