/*
 * Turns a flag's pattern and colours into one self-contained SVG string. Svg picks the pattern,
 * and the helpers append shapes to a shared StringBuilder in painting order, so a later shape
 * covers an earlier one. Coordinates are in units of a 30 by 20 field with the origin at the top
 * left and y growing downwards. Numbers with fractions pass through Inv, and the flag's colours
 * through Colour, before they reach the markup.
 */
using System.Globalization;
using System.Text;

namespace Ringout.Server.Web;

/// <summary>
/// A country's flag as a small inline picture for the leaderboard pages, drawn from the same
/// pattern and colours as the game's flags: stripes, crosses, a disc, a diamond, a chevron, a
/// star, a crescent, the union and the stars and stripes, each simplified to what reads at 24
/// pixels. No picture files and no script: the page carries its flags itself.
/// </summary>
internal static class FlagPicture
{
    /// <summary>
    /// The paths, circles and crosses below use literal coordinates made for this size, so changing
    /// W or H means redrawing them too. The shown size, 24 by 16, keeps the same 3:2 shape.
    /// </summary>
    const int W = 30, H = 20;

    /// <summary>
    /// The title goes into the aria-label as it is, so the caller must have HTML-encoded it. Apart
    /// from stripes, the patterns need at least one colour; LeaderboardPages.Country checks that
    /// before calling.
    /// </summary>
    public static string Svg(FlagStyle style, string title)
    {
        var c = style.Colors;
        // A missing colour falls back to the last one given: with two colours, Col(2) gives the
        // second.
        string Col(int i) => Colour(c[Math.Min(i, c.Length - 1)]);
        var body = new StringBuilder();
        switch (style.Pattern)
        {
            case "horizontal":
            case "vertical":
                Stripes(body, style, style.Pattern == "horizontal");
                break;
            case "nordic":
                Rect(body, 0, 0, W, H, Col(0));
                Rect(body, 8, 0, 5, H, Col(1));
                Rect(body, 0, 7.5, W, 5, Col(1));
                // The third colour's arms are 2.5 wide and centred in the 5 wide ones: 9.25 + 1.25
                // is 10.5, the middle of 8 to 13.
                if (c.Length > 2)
                {
                    Rect(body, 9.25, 0, 2.5, H, Col(2));
                    Rect(body, 0, 8.75, W, 2.5, Col(2));
                }
                break;
            case "cross":
                Rect(body, 0, 0, W, H, Col(0));
                Rect(body, 13, 4, 4, 12, Col(1));
                Rect(body, 9, 8, 12, 4, Col(1));
                break;
            case "disc":
                Rect(body, 0, 0, W, H, Col(0));
                body.Append(Inv($"<circle cx=\"15\" cy=\"10\" r=\"6\" fill=\"{Col(1)}\"/>"));
                // A third colour covers the lower half of the disc, with an S-shaped upper edge.
                if (c.Length > 2)
                    body.Append(Inv($"<path d=\"M9 10a6 6 0 0 0 12 0a3 3 0 0 0-6 0a3 3 0 0 1-6 0z\" fill=\"{Col(2)}\"/>"));
                break;
            case "diamond":
                Rect(body, 0, 0, W, H, Col(0));
                body.Append(Inv($"<polygon points=\"15,2 28,10 15,18 2,10\" fill=\"{Col(1)}\"/>"));
                body.Append(Inv($"<circle cx=\"15\" cy=\"10\" r=\"4.5\" fill=\"{Col(2)}\"/>"));
                break;
            case "chevron":
                // Two bands behind a triangle from the hoist (the last colours make the triangle).
                Rect(body, 0, 0, W, H / 2.0, Col(0));
                // With four colours the lower band takes the third, the triangle the fourth, and a
                // smaller triangle on top of it the second. With three they are used in order:
                // upper band, lower band, triangle.
                Rect(body, 0, H / 2.0, W, H / 2.0, Col(c.Length > 3 ? 2 : 1));
                body.Append(Inv($"<polygon points=\"0,0 13,10 0,20\" fill=\"{Col(c.Length > 3 ? 3 : 2)}\"/>"));
                if (c.Length > 3)
                    body.Append(Inv($"<polygon points=\"0,3 9,10 0,17\" fill=\"{Col(1)}\"/>"));
                break;
            case "star":
                Rect(body, 0, 0, W, H, Col(0));
                body.Append(Star(style.Corner ? 6 : 15, style.Corner ? 6 : 10, style.Corner ? 3.5 : 6, Col(1)));
                break;
            case "crescent":
                Rect(body, 0, 0, W, H, Col(0));
                body.Append(Inv($"<circle cx=\"12\" cy=\"10\" r=\"5\" fill=\"{Col(1)}\"/>"));
                // A smaller circle in the field's colour, shifted 1.3 to the right, bites into the
                // first and leaves a crescent open towards the star.
                body.Append(Inv($"<circle cx=\"13.3\" cy=\"10\" r=\"4\" fill=\"{Col(0)}\"/>"));
                body.Append(Star(19.5, 10, 2.4, Col(1)));
                break;
            case "union":
                if (style.Canton)
                {
                    Rect(body, 0, 0, W, H, Col(0));
                    // Halving the scale puts the whole 30 by 20 union into the upper left 15 by
                    // 10; the stars are added after the group closes, in full-size units.
                    body.Append("<g transform=\"scale(0.5)\">");
                    Union(body, Col(0), Col(1), Col(2));
                    body.Append("</g>");
                    body.Append(Star(7.5, 15, 2.2, Col(1)));
                    body.Append(Star(23, 11, 1.6, Col(1)));
                }
                else
                    Union(body, Col(0), Col(1), Col(2));
                break;
            case "stars":
                // Thirteen stripes, each 20 / 13 high: seven in the first colour with six of the
                // second between them. The canton is then painted over the top seven.
                for (int i = 0; i < 7; i++)
                    Rect(body, 0, i * H / 6.5, W, H / 13.0, Col(0));
                for (int i = 0; i < 6; i++)
                    Rect(body, 0, H / 13.0 + i * H / 6.5, W, H / 13.0, Col(1));
                Rect(body, 0, 0, 12, H * 7 / 13.0, Col(2));
                break;
            default:
                Rect(body, 0, 0, W, H, Col(0));
                break;
        }
        return $"<svg class=\"flag\" viewBox=\"0 0 {W} {H}\" width=\"24\" height=\"16\" role=\"img\" aria-label=\"{title}\">{body}</svg>";
    }

    static void Stripes(StringBuilder body, FlagStyle style, bool horizontal)
    {
        // Weights count when there is one per colour; otherwise the stripes are equal. Weights 1,
        // 2, 1 on a horizontal flag give heights 5, 10 and 5.
        var weights = style.Weights is { Length: > 0 } w && w.Length == style.Colors.Length ? w : style.Colors.Select(_ => 1).ToArray();
        double total = weights.Sum(), at = 0;
        for (int i = 0; i < style.Colors.Length; i++)
        {
            // The total is a double, so this division keeps its fraction. Each stripe is drawn
            // 0.05 too large, to slip under the next one and leave no hairline gap, while the
            // position advances by the exact size.
            double size = (horizontal ? H : W) * weights[i] / total;
            if (horizontal)
                Rect(body, 0, at, W, size + 0.05, Colour(style.Colors[i]));
            else
                Rect(body, at, 0, size + 0.05, H, Colour(style.Colors[i]));
            at += size;
        }
    }

    static void Union(StringBuilder body, string field, string white, string red)
    {
        Rect(body, 0, 0, W, H, field);
        body.Append(Inv($"<path d=\"M0 0L30 20M30 0L0 20\" stroke=\"{white}\" stroke-width=\"4\"/>"));
        body.Append(Inv($"<path d=\"M0 0L30 20M30 0L0 20\" stroke=\"{red}\" stroke-width=\"1.3\"/>"));
        Rect(body, 12, 0, 6, H, white);
        Rect(body, 0, 7, W, 6, white);
        Rect(body, 13.2, 0, 3.6, H, red);
        Rect(body, 0, 8.2, W, 3.6, red);
    }

    static string Star(double cx, double cy, double r, string fill)
    {
        var points = new StringBuilder();
        for (int i = 0; i < 10; i++)
        {
            // Ten corners, 36 degrees apart from the top, alternate between the full radius and
            // 0.4 of it. Star(15, 10, 6) starts at 15,4 and goes on to 16.41,8.06.
            double angle = -Math.PI / 2 + i * Math.PI / 5, radius = i % 2 == 0 ? r : r * 0.4;
            points.Append(Inv($"{cx + radius * Math.Cos(angle):0.##},{cy + radius * Math.Sin(angle):0.##} "));
        }
        return $"<polygon points=\"{points.ToString().TrimEnd()}\" fill=\"{fill}\"/>";
    }

    static void Rect(StringBuilder body, double x, double y, double w, double h, string fill) =>
        body.Append(Inv($"<rect x=\"{x:0.##}\" y=\"{y:0.##}\" width=\"{w:0.##}\" height=\"{h:0.##}\" fill=\"{fill}\"/>"));

    /// <summary>Only #RRGGBB colours from the shared table reach the page; anything else draws grey.</summary>
    static string Colour(string text) =>
        text.Length == 7 && text[0] == '#' && text.Skip(1).All(char.IsAsciiHexDigit) ? text : "#888888";

    /// <summary>
    /// A culture with a decimal comma would write 7.5 as 7,5 and break the coordinates. The
    /// parameter type keeps the numbers unformatted until this call.
    /// </summary>
    static string Inv(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
