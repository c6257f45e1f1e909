/*
 * Serves the leaderboard's routes by building each page as a string and returning it whole. Map
 * ties the routes to Board and PlayerPage, which take their words from WebTexts.For and their rows
 * from BoardCache. Both handlers call Begin, append their sections through the helpers and finish
 * with End, which closes the document and sets the headers. The stylesheet and the country table
 * are loaded once into static fields and then just read by the requests.
 */
using System.Text;
using System.Text.Encodings.Web;
using Microsoft.Net.Http.Headers;
using Ringout.Protocol;
using Ringout.Server.Storage;

namespace Ringout.Server.Web;

/// <summary>
/// The leaderboard on the web, for a server run alone: the top 100 with a search by name at / and
/// /leaderboard, and a page per player at /players/{name}. Plain HTML made on the server (no script),
/// one small stylesheet of its own, German or English by the browser's language, every name and
/// text escaped. Pages may be kept by browsers and proxies for a few seconds, as the data behind
/// them is (see <see cref="BoardCache"/>).
/// </summary>
internal static class LeaderboardPages
{
    /// <summary>
    /// Used for both the route in Map and the link in Begin, so that the two stay the same.
    /// </summary>
    public const string StylesheetPath = "/leaderboard.css";

    static readonly HtmlEncoder Html = HtmlEncoder.Default;

    static readonly byte[] Stylesheet = LoadStylesheet();

    /// <summary>
    /// Keyed by exact code, so a lookup is case-sensitive, and a code that appears twice in the
    /// JSON makes ToDictionary throw.
    /// </summary>
    static readonly Dictionary<string, CountryRow> Countries =
        GameData.Read<CountryRow[]>("countries.json").ToDictionary(c => c.Code, StringComparer.Ordinal);

    /// <summary>
    /// Board answers two paths, and its name comes from the query string; PlayerPage takes its name
    /// from the path.
    /// </summary>
    public static void Map(WebApplication app)
    {
        app.MapGet("/", Board);
        app.MapGet("/leaderboard", Board);
        app.MapGet("/players/{name}", PlayerPage);
        app.MapGet(StylesheetPath, (HttpContext context) =>
        {
            // The address carries no version, so a browser may go on using the old stylesheet for
            // up to an hour after a change, together with newly made pages.
            context.Response.Headers.CacheControl = "public, max-age=3600";
            return Results.Bytes(Stylesheet, "text/css; charset=utf-8");
        });
    }

    /// <summary>
    /// A null name means that no search was asked for, and the search section is left out. The top
    /// list follows in either case, also below a search that found nothing or was refused.
    /// </summary>
    static async Task<IResult> Board(HttpContext context, BoardCache cache, string? name = null)
    {
        var t = WebTexts.For(context.Request);
        var page = new StringBuilder(16 * 1024);
        Begin(page, t, t.Title);
        page.Append("<header><h1>").Append(Html.Encode(t.Heading)).Append("</h1>");
        SearchForm(page, t, name);
        page.Append("</header><main>");

        if (name is not null)
        {
            page.Append("<section aria-labelledby=\"found\">");
            // The rule is checked before the cache is asked, so a malformed search costs no lookup
            // and gets an explanation instead of an empty result.
            if (!PlayerNameRule.IsValid(name))
                page.Append("<h2 id=\"found\">").Append(Html.Encode(t.SearchLabel)).Append("</h2><p class=\"note\">").Append(Html.Encode(t.BadSearch)).Append("</p>");
            else
            {
                var found = await cache.SearchAsync(name);
                page.Append("<h2 id=\"found\">").Append(Html.Encode(t.ResultsFor(name))).Append("</h2>");
                if (found.Count == 0)
                    page.Append("<p class=\"note\">").Append(Html.Encode(t.NoneFor(name))).Append("</p>");
                else
                    Table(page, t, found, caption: null);
            }
            page.Append("</section>");
        }

        // Nothing has been sent at this point: the page is still in memory, so an exception from
        // the cache leaves no half-written page behind.
        var top = await cache.TopAsync();
        page.Append("<section aria-labelledby=\"top\"><h2 id=\"top\">").Append(Html.Encode(t.TopCaption)).Append("</h2>");
        if (top.Count == 0)
            page.Append("<p class=\"note\">").Append(Html.Encode(t.Empty)).Append("</p>");
        else
            Table(page, t, top, t.TopCaption);
        page.Append("</section></main>");
        return End(context, page, StatusCodes.Status200OK);
    }

    static async Task<IResult> PlayerPage(HttpContext context, BoardCache cache, string name)
    {
        var t = WebTexts.For(context.Request);
        // A malformed name and an unknown player end the same way, in a 404 page with a link back;
        // the cache is asked just for names that pass the rule.
        var player = PlayerNameRule.IsValid(name) ? await cache.PlayerAsync(name) : null;
        var page = new StringBuilder(4 * 1024);
        if (player is null)
        {
            Begin(page, t, t.Title);
            page.Append("<header><h1>").Append(Html.Encode(t.Heading)).Append("</h1></header><main><p class=\"note\">")
                .Append(Html.Encode(t.NotFound)).Append("</p>");
            BackLink(page, t);
            page.Append("</main>");
            return End(context, page, StatusCodes.Status404NotFound);
        }

        // From here on the name is the one from the player's row, not the text typed into the
        // address.
        Begin(page, t, $"{player.Name} \u2013 {t.Title}");
        page.Append("<header><p class=\"kicker\">").Append(Html.Encode(t.PlayerTitle)).Append("</p><h1>")
            .Append(Html.Encode(player.Name)).Append("</h1></header><main><dl class=\"standing\">");
        // Formatted numbers are appended without encoding, as they hold just digits, signs and the
        // culture's separators.
        page.Append("<div><dt>").Append(Html.Encode(t.Rank)).Append("</dt><dd>").Append(player.Rank.ToString("N0", t.Culture)).Append("</dd></div>");
        page.Append("<div><dt>").Append(Html.Encode(t.Score)).Append("</dt><dd>").Append(player.Score.ToString("N0", t.Culture)).Append("</dd></div>");
        page.Append("<div><dt>").Append(Html.Encode(t.Country)).Append("</dt><dd>");
        Country(page, t, player.Country, withName: true);
        page.Append("</dd></div></dl>");
        Verified(page, t, await cache.VerifiedAsync(player.Name));
        BackLink(page, t);
        page.Append("</main>");
        return End(context, page, StatusCodes.Status200OK);
    }

    /// <summary>
    /// Opens the document up to and including the body tag. Callers pass a plain title, which is
    /// encoded here, and must close the elements they open themselves before calling End.
    /// </summary>
    static void Begin(StringBuilder page, WebTexts t, string title)
    {
        page.Append("<!DOCTYPE html><html lang=\"").Append(t.Lang).Append("\"><head><meta charset=\"utf-8\">")
            .Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">")
            .Append("<title>").Append(Html.Encode(title)).Append("</title>")
            .Append("<link rel=\"stylesheet\" href=\"").Append(StylesheetPath).Append("\"></head><body>");
    }

    /// <summary>
    /// Finishes every HTML page, the 404 included, so a header set here applies to them all. New
    /// markup has to fit the content policy below: a script, an inline style or a picture from
    /// another host would be refused by the browser. The flags are unaffected, being elements of
    /// the page itself.
    /// </summary>
    static IResult End(HttpContext context, StringBuilder page, int status)
    {
        page.Append("</body></html>");
        var headers = context.Response.Headers;
        // The lifetime follows BoardCache.Fresh, and the cast drops fractions: 2.5 seconds would
        // become 2.
        headers.CacheControl = $"public, max-age={(int)BoardCache.Fresh.TotalSeconds}";
        // One address gives German or English text by this request header; without Vary a shared
        // cache could hand a German page to an English reader.
        headers.Vary = HeaderNames.AcceptLanguage;
        headers.XContentTypeOptions = "nosniff";
        // The pages load nothing but their own stylesheet and run nothing.
        headers.ContentSecurityPolicy = "default-src 'none'; style-src 'self'; img-src 'self'; form-action 'self'; frame-ancestors 'none'";
        return Results.Text(page.ToString(), "text/html; charset=utf-8", Encoding.UTF8, status);
    }

    /// <summary>
    /// The field's name is the query parameter that Board binds to. The searched text is put back
    /// into the box even when it was refused, so that it can be corrected; it comes straight from
    /// the request and must be encoded.
    /// </summary>
    static void SearchForm(StringBuilder page, WebTexts t, string? name)
    {
        page.Append("<form class=\"search\" action=\"/leaderboard\" method=\"get\" role=\"search\">")
            .Append("<label for=\"name\">").Append(Html.Encode(t.SearchLabel)).Append("</label>")
            .Append("<input id=\"name\" name=\"name\" type=\"search\" maxlength=\"12\" autocomplete=\"off\" spellcheck=\"false\" title=\"")
            .Append(Html.Encode(t.SearchHint)).Append("\" value=\"").Append(Html.Encode(name ?? "")).Append("\">")
            .Append("<button type=\"submit\">").Append(Html.Encode(t.SearchButton)).Append("</button></form>");
    }

    /// <summary>
    /// Writes the rows in the order given. Callers handle an empty list themselves with a note, and
    /// pass no caption when none is wanted besides the section's heading.
    /// </summary>
    static void Table(StringBuilder page, WebTexts t, IReadOnlyList<BoardRow> rows, string? caption)
    {
        page.Append("<table class=\"board\">");
        if (caption is not null)
            page.Append("<caption class=\"hidden\">").Append(Html.Encode(caption)).Append("</caption>");
        page.Append("<thead><tr><th scope=\"col\" class=\"rank\">").Append(Html.Encode(t.Rank))
            .Append("</th><th scope=\"col\">").Append(Html.Encode(t.Player))
            .Append("</th><th scope=\"col\" class=\"flag-col\">").Append(Html.Encode(t.Flag))
            .Append("</th><th scope=\"col\" class=\"score\">").Append(Html.Encode(t.Score)).Append("</th></tr></thead><tbody>");
        foreach (var row in rows)
        {
            // The name is written twice with different escaping: as one path segment for the link,
            // then as HTML for the visible text.
            page.Append("<tr><td class=\"rank\">").Append(row.Rank.ToString("N0", t.Culture))
                .Append("</td><th scope=\"row\"><a href=\"/players/").Append(Uri.EscapeDataString(row.Name)).Append("\">")
                .Append(Html.Encode(row.Name)).Append("</a></th><td class=\"flag-col\">");
            Country(page, t, row.Country, withName: false);
            page.Append("</td><td class=\"score\">").Append(row.Score.ToString("N0", t.Culture)).Append("</td></tr>");
        }
        page.Append("</tbody></table>");
    }

    /// <summary>The flag with the country's name as its label (and, on a player's page, written out), or the bare code for a country the game has no flag for.</summary>
    static void Country(StringBuilder page, WebTexts t, string code, bool withName)
    {
        // An empty code means no known country: a word in the page's language stands there,
        // without a flag.
        if (code.Length == 0)
        {
            page.Append("<span class=\"cc\">").Append(Html.Encode(t.UnknownCountry)).Append("</span>");
            return;
        }
        // The name comes from the page's language first, then from the country table, then from
        // the code itself. DE is Deutschland on a German page; on an English one, which has no
        // list of its own, it takes the table's name.
        string name = t.CountryNames.TryGetValue(code, out var local) ? local
            : Countries.TryGetValue(code, out var row) ? row.Name : code;
        // A flag without colours is skipped because FlagPicture.Svg needs at least one. The name
        // is encoded here, as Svg places it in an attribute unchanged.
        if (Countries.TryGetValue(code, out var country) && country.Flag is { Colors.Length: > 0 } flag)
            page.Append(FlagPicture.Svg(flag, Html.Encode(name)));
        // In a table the short code is shown and the full name becomes its tooltip; with withName
        // the full name is the text and needs no tooltip.
        page.Append("<span class=\"cc\"");
        if (!withName)
            page.Append(" title=\"").Append(Html.Encode(name)).Append('"');
        page.Append('>').Append(Html.Encode(withName ? name : code)).Append("</span>");
    }

    /// <summary>The player's newest results that their replays verified (results not checked, or that failed, are not shown).</summary>
    static void Verified(StringBuilder page, WebTexts t, IReadOnlyList<VerifiedResult> results)
    {
        page.Append("<section aria-labelledby=\"verified\"><h2 id=\"verified\">").Append(Html.Encode(t.VerifiedHeading)).Append("</h2>");
        // This branch returns early, so it has to close the section itself.
        if (results.Count == 0)
        {
            page.Append("<p class=\"note\">").Append(Html.Encode(t.NoVerified)).Append("</p></section>");
            return;
        }
        page.Append("<table class=\"board results\"><thead><tr><th scope=\"col\">").Append(Html.Encode(t.Checked))
            .Append("</th><th scope=\"col\" class=\"score\">").Append(Html.Encode(t.Level))
            .Append("</th><th scope=\"col\" class=\"score\">").Append(Html.Encode(t.KnockOuts))
            .Append("</th><th scope=\"col\" class=\"score\">").Append(Html.Encode(t.Duration))
            .Append("</th><th scope=\"col\" class=\"score\">").Append(Html.Encode(t.Score)).Append("</th></tr></thead><tbody>");
        foreach (var result in results)
        {
            // The attribute is for machines: UTC in a fixed format that no culture alters. The
            // visible date follows the page's culture but is in UTC as well, so it can differ from
            // the reader's local day.
            page.Append("<tr><th scope=\"row\"><time datetime=\"").Append(result.CheckedAt.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm'Z'", System.Globalization.CultureInfo.InvariantCulture))
                .Append("\">").Append(Html.Encode(result.CheckedAt.UtcDateTime.ToString("d", t.Culture))).Append("</time></th><td class=\"score\">")
                .Append(result.Level.ToString(t.Culture)).Append("</td><td class=\"score\">")
                .Append(result.KnockOuts.ToString(t.Culture)).Append("</td><td class=\"score\">")
                .Append(Html.Encode(result.Duration.ToString("0.0", t.Culture))).Append(" s</td><td class=\"score\">")
                .Append(result.Score.ToString("N0", t.Culture)).Append("</td></tr>");
        }
        page.Append("</tbody></table></section>");
    }

    static void BackLink(StringBuilder page, WebTexts t) =>
        page.Append("<p><a href=\"/leaderboard\">").Append(Html.Encode(t.Back)).Append("</a></p>");

    /// <summary>
    /// The name must match the embedded resource exactly. A missing one gives a null stream, turned
    /// here into an exception that says what is wrong. The bytes are copied out so that requests
    /// can share one array after the stream is closed.
    /// </summary>
    static byte[] LoadStylesheet()
    {
        using var stream = typeof(LeaderboardPages).Assembly.GetManifestResourceStream("Ringout.Server.Web.leaderboard.css")
            ?? throw new InvalidDataException("The leaderboard's stylesheet is not part of this build.");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
