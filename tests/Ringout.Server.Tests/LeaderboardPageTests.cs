/*
 * Checks the web leaderboard by requesting its pages over HTTP from a running operator server and
 * reading the answers as parsed HTML. Most tests seed the same 131 players, fetch with GetPage and
 * turn tables into string arrays with Rows, so whole rows can be compared at once. Players are
 * written straight to the store, past the game's signed routes. Time comes from the server's
 * settable clock, which the tests move to reach a new battle or the end of the page cache. The
 * last test has a headless browser load the same pages and take screenshots.
 */
using System.Net;
using AngleSharp.Dom;
using AngleSharp.Html.Parser;

namespace Ringout.Server.Tests;

/// <summary>The leaderboard on the web: the top 100, the search, a player's page, the languages, the escaping and the short cache.</summary>
public class LeaderboardPageTests
{
    static readonly DateTimeOffset Loaded = new(2025, 3, 1, 8, 0, 0, TimeSpan.Zero);

    /// <summary>130 players: Ann_0 … Ann_129, scores 10 apart from 1,300 down, countries DE, GB and none in turn; and a tie at the top.</summary>
    static async Task<OperatorServer> StartWithPlayersAsync()
    {
        // Ann_i has 1300 - 10 * i points, so the scores end at 10 for Ann_129. With Bo put in
        // second place, Ann_i for i of 1 or more stands at rank i + 2: Ann_12 is 14th and Ann_120
        // is 122nd. The expected ranks in the tests below rest on this, so a change to the list
        // shifts them.
        var server = await OperatorServer.StartAsync();
        var players = Enumerable.Range(0, 130).Select(i => ($"Ann_{i}", (i % 3) switch { 0 => "DE", 1 => "GB", _ => "" }, 1300L - 10 * i)).ToList();
        players.Insert(1, ("Bo", "FR", 1300L)); // reaches Ann_0's total after her: second
        await server.Store.SeedPlayersAsync(players, Loaded);
        return server;
    }

    static IDocument Html(string text) => new HtmlParser().ParseDocument(text);

    /// <summary>
    /// The language is added without validation, because a malformed value such as "not a ;;;
    /// header" must reach the server as it stands. Without a language the header is left out.
    /// SendAsync buffers the whole body by default, so a test can read the content of the returned
    /// answer a second time.
    /// </summary>
    static async Task<(HttpResponseMessage Answer, IDocument Page)> GetPage(OperatorServer server, string path, string? language = null)
    {
        var ask = new HttpRequestMessage(HttpMethod.Get, path);
        if (language is not null)
            ask.Headers.TryAddWithoutValidation("Accept-Language", language);
        var answer = await server.Http.SendAsync(ask);
        return (answer, Html(await answer.Content.ReadAsStringAsync()));
    }

    /// <summary>
    /// Reads body rows only, so the header row never counts. Taking the children of the row instead
    /// of its td cells keeps the rank, which is a th, as the first column. A flag cell yields its
    /// text, such as DE or unknown.
    /// </summary>
    static List<string[]> Rows(IElement table) =>
        table.QuerySelectorAll("tbody tr").Select(r => r.Children.Select(c => c.TextContent.Trim()).ToArray()).ToList();

    /// <summary>
    /// Walks the board from its headings to its last rank, then its links, flags and stylesheet,
    /// and ends by comparing it with the page at the root address.
    /// </summary>
    [Fact]
    public async Task The_board_shows_the_top_100_in_order_with_flags_and_links_and_the_same_page_at_both_addresses()
    {
        await using var server = await StartWithPlayersAsync();
        var (answer, page) = await GetPage(server, "leaderboard");
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal("text/html", answer.Content.Headers.ContentType!.MediaType);
        Assert.Equal("en", page.DocumentElement.GetAttribute("lang"));
        Assert.Equal("Leaderboard", page.QuerySelector("h1")!.TextContent);

        var table = page.QuerySelector("table.board")!;
        Assert.Equal(["Rank", "Player", "Flag", "Score"], table.QuerySelectorAll("thead th").Select(h => h.TextContent).ToArray());
        Assert.All(table.QuerySelectorAll("thead th"), h => Assert.Equal("col", h.GetAttribute("scope")));
        var rows = Rows(table);
        Assert.Equal(100, rows.Count);
        // Ann_0 and Bo both have 1,300 points but get ranks 1 and 2: a tie is not a shared rank,
        // and the one who reached the total first stands above.
        Assert.Equal(["1", "Ann_0", "DE", "1,300"], rows[0]);
        Assert.Equal(["2", "Bo", "FR", "1,300"], rows[1]);
        Assert.Equal(["3", "Ann_1", "GB", "1,290"], rows[2]);
        // Ann_2 was seeded with an empty country, which the board must show as a word and not as a
        // blank cell.
        Assert.Equal(["4", "Ann_2", "unknown", "1,280"], rows[3]);
        Assert.Equal("100", rows[99][0]);
        // The ranks must run from 1 to 100 without a gap or a repeat, which the spot checks above
        // would not notice.
        Assert.Equal(Enumerable.Range(1, 100).Select(i => i.ToString()), rows.Select(r => r[0]));
        var first = table.QuerySelector("tbody tr")!;
        Assert.Equal("row", first.QuerySelector("th")!.GetAttribute("scope"));
        Assert.Equal("/players/Ann_0", first.QuerySelector("a")!.GetAttribute("href"));
        Assert.Equal("Germany", first.QuerySelector("svg.flag")!.GetAttribute("aria-label"));

        // One stylesheet of its own, and nothing that runs.
        Assert.Single(page.QuerySelectorAll("link[rel=stylesheet]"));
        Assert.Empty(page.QuerySelectorAll("script"));
        // The address is taken from the page itself, so a link that leads nowhere fails here.
        // Without its leading slash it is resolved against the client's base address, like the
        // other paths in these tests.
        var css = await server.Http.GetAsync(page.QuerySelector("link")!.GetAttribute("href")!.TrimStart('/'));
        Assert.Equal("text/css", css.Content.Headers.ContentType!.MediaType);
        Assert.True((await css.Content.ReadAsByteArrayAsync()).Length < 8 * 1024);

        var (_, root) = await GetPage(server, "");
        Assert.Equal(Rows(table), Rows(root.QuerySelector("table.board")!));
    }

    [Fact]
    public async Task A_players_page_shows_rank_score_and_country_and_an_unknown_name_is_a_404()
    {
        // The name is asked for in lower case and the heading must show it as it was registered,
        // so the lookup ignores case and the page prints the stored spelling.
        await using var server = await StartWithPlayersAsync();
        var (answer, page) = await GetPage(server, "players/ann_120");
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal("Ann_120", page.QuerySelector("h1")!.TextContent);
        // Pairs each dt with the dd in the same div, so the facts are checked by label and not by
        // position. A label that appears twice would make ToDictionary throw.
        var facts = page.QuerySelectorAll("dl.standing > div").ToDictionary(d => d.QuerySelector("dt")!.TextContent, d => d.QuerySelector("dd")!.TextContent.Trim());
        Assert.Equal("122", facts["Rank"]); // Bo stands before her, and she is below the top 100
        Assert.Equal("100", facts["Score"]);
        Assert.Equal("Germany", facts["Country"]);

        // Three ways to miss: a well-formed name nobody has, an escaped tag, and 40 letters where
        // a name holds at most 12. All must end in the same 404 page, so a malformed name is not
        // answered differently from an unknown one.
        foreach (string missing in new[] { "players/Nobody", "players/%3Cb%3E", "players/" + new string('a', 40) })
        {
            var (gone, body) = await GetPage(server, missing);
            Assert.Equal(HttpStatusCode.NotFound, gone.StatusCode);
            Assert.Equal("There is no player of that name.", body.QuerySelector("p.note")!.TextContent);
        }
    }

    /// <summary>
    /// Takes three results through the store's own steps, from battle to verdict, and expects only
    /// the one with a passing verdict on the player's page.
    /// </summary>
    [Fact]
    public async Task A_players_page_lists_the_results_their_replays_verified_and_no_other()
    {
        await using var server = await StartWithPlayersAsync();
        var store = server.Store;
        // A seeded player has points but no verified result, so the section must show its note in
        // place of a table.
        var (_, before) = await GetPage(server, "players/Ann_3");
        Assert.Equal("No result of this player has been verified by its replay yet.", before.QuerySelector("section p.note")!.TextContent);

        string userId = (await store.RegisterPlayerAsync("device-checked", "Checked", "", "GB", server.Clock.Now)).UserId;
        // Three results: one verified, one whose replay failed, one whose replay never came.
        var ids = new List<long>();
        // The knockouts differ as well as the scores, so a row on the page can be traced to one
        // result. The 900 points are the highest of the three, so a list that ignored the verdict
        // would show them.
        foreach (var (score, knockOuts) in new[] { (120, 2), (900, 9), (60, 1) })
        {
            server.Clock.Now += TimeSpan.FromMinutes(1);
            string token = Guid.NewGuid().ToString("N");
            Assert.Equal(Storage.BattleStartOutcome.Started,
                await store.CreateBattleAsync(userId, token, 2, 3, server.Clock.Now, new Storage.BattleQuota(0, TimeSpan.FromMinutes(1))));
            // Each battle is spent before the next is created, so the open one found here is the
            // one just started. Single throws if there is none.
            var battle = (await store.GetOpenBattlesAsync(userId, server.Clock.Now.AddMinutes(-1), 1)).Single();
            var spent = await store.SpendBattleAsync(userId, battle, new Storage.PostedResult(2, score, knockOuts, 47.5f), countNow: true, server.Clock.Now);
            // A spend that is turned down returns null and fails here. The ids are kept in order
            // of posting: ids[0] is the result with 120 points.
            ids.Add(spent!.Value.ResultId);
        }
        Assert.True(await store.AttachReplayAsync(ids[0], [1, 2, 3]));
        Assert.True(await store.AttachReplayAsync(ids[1], [4, 5, 6]));
        // The claims carry the result ids, and the verdicts are recorded by them. The test needs
        // the oldest replay to be handed out first: were the second claimed first, the pass would
        // go to the 900 points and the expected row would be wrong.
        var first = (await store.ClaimVerificationAsync("verifier", server.Clock.Now, TimeSpan.FromMinutes(1)))!;
        var second = (await store.ClaimVerificationAsync("verifier", server.Clock.Now, TimeSpan.FromMinutes(1)))!;
        Assert.True(await store.RecordVerdictAsync(first.ResultId, Protocol.ReplayVerdict.Pass, server.Clock.Now));
        Assert.True(await store.RecordVerdictAsync(second.ResultId, Protocol.ReplayVerdict.Fail("the replay ends in another result"), server.Clock.Now));

        // The same result in both languages: the order of the date, the decimal sign and the
        // heading change, while the numbers stay. The clock stands still between the two requests,
        // so a page kept from the English one must not be given to the German one.
        foreach (var (language, heading, row) in new[]
        {
            ("en", "Recent verified results", new[] { "3/1/2025", "2", "2", "47.5 s", "120" }),
            ("de", "Zuletzt best\u00e4tigte Ergebnisse", new[] { "01.03.2025", "2", "2", "47,5 s", "120" }),
        })
        {
            var (_, page) = await GetPage(server, "players/checked", language);
            // Found by the id of its heading, since the heading's text changes with the language.
            var section = page.QuerySelectorAll("section").Single(s => s.QuerySelector("h2")!.Id == "verified");
            Assert.Equal(heading, section.QuerySelector("h2")!.TextContent);
            // Exactly one row is expected, so the failed 900 and the 60 without a replay are both
            // ruled out.
            Assert.Equal([row], Rows(section.QuerySelector("table")!));
        }
    }

    [Fact]
    public async Task The_search_finds_names_by_their_first_letters_in_any_case_and_refuses_what_no_name_can_be()
    {
        await using var server = await StartWithPlayersAsync();
        var (_, page) = await GetPage(server, "leaderboard?name=ANN_12");
        // With a search, the first section holds the names found and the last one the top 100. The
        // checks below rely on that order.
        var found = page.QuerySelectorAll("section")[0];
        Assert.Equal("Players whose name starts with \u201cANN_12\u201d", found.QuerySelector("h2")!.TextContent);
        // Ann_12 and Ann_120 … Ann_129, by name, each with its rank.
        var rows = Rows(found.QuerySelector("table")!);
        Assert.Equal(["Ann_12", "Ann_120", "Ann_121"], rows.Take(3).Select(r => r[1]));
        // Ann_12 itself and the ten names Ann_120 to Ann_129 make 11.
        Assert.Equal(11, rows.Count);
        // The rank is the one on the whole board, not the place among the names found: Ann_0 to
        // Ann_11 and Bo make 13 players above her, so she is 14th, with 1300 - 120 = 1,180 points.
        Assert.Equal(["14", "Ann_12", "DE", "1,180"], rows[0]);
        Assert.Equal("ANN_12", page.QuerySelector("input#name")!.GetAttribute("value"));

        // Zz could be a name but nobody's name starts so, which gives another note than text that
        // can't be a name.
        var (_, none) = await GetPage(server, "leaderboard?name=Zz");
        Assert.Equal("No player's name starts with \u201cZz\u201d.", none.QuerySelector("section p.note")!.TextContent);

        // What cannot be a name is refused as such and comes back escaped, as text.
        var (answer, hostile) = await GetPage(server, "leaderboard?name=" + Uri.EscapeDataString("<script>x</script>\""));
        // The raw text is searched as well as the parsed page, because the parser decodes escapes.
        // In the parsed page the input's value must equal the typed text exactly, which shows that
        // it was escaped once and not cut.
        string raw = await answer.Content.ReadAsStringAsync();
        Assert.DoesNotContain("<script>", raw);
        Assert.Empty(hostile.QuerySelectorAll("script"));
        Assert.Equal("<script>x</script>\"", hostile.QuerySelector("input#name")!.GetAttribute("value"));
        Assert.Equal("A name is 1 to 12 letters, digits or _.", hostile.QuerySelector("section p.note")!.TextContent);
        // The top 100 is still shown below.
        Assert.Equal(100, Rows(hostile.QuerySelector("section:last-of-type table")!).Count);
    }

    /// <summary>
    /// Covers the choice by weight. A language without a q counts as 1, so en-US beats de at 0.5.
    /// French is not offered and is passed over, which leaves de at 0.7 ahead of en at 0.3. A q of
    /// 0 rules German out, and a regional tag such as de-AT counts as German. With nothing usable
    /// the page is English.
    /// </summary>
    [Theory]
    [InlineData(null, "en")]
    [InlineData("de-DE,de;q=0.9,en;q=0.8", "de")]
    [InlineData("en-US,de;q=0.5", "en")]
    [InlineData("fr-FR, de;q=0.7, en;q=0.3", "de")]
    [InlineData("fr-FR", "en")]
    [InlineData("de;q=0, en;q=0.1", "en")]
    [InlineData("dera, de-AT;q=0.2", "de")]
    [InlineData("not a ;;; header", "en")]
    public async Task The_page_speaks_German_or_English_by_the_browsers_language(string? acceptLanguage, string expected)
    {
        await using var server = await StartWithPlayersAsync();
        var (answer, page) = await GetPage(server, "leaderboard", acceptLanguage);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal(expected, page.DocumentElement.GetAttribute("lang"));
        Assert.Equal(expected == "de" ? "Bestenliste" : "Leaderboard", page.QuerySelector("h1")!.TextContent);
        var firstRow = Rows(page.QuerySelector("table.board")!)[0];
        Assert.Equal(expected == "de" ? "1.300" : "1,300", firstRow[3]);
        // One address gives two languages, and the pages may be kept by shared caches. Without
        // this header such a cache could hand a German page to an English reader.
        Assert.Contains("Accept-Language", answer.Headers.Vary);
    }

    /// <summary>
    /// The order matters: both pages are read before the newcomer exists, so that their old state,
    /// including the 404, is what the server keeps. Only then does the store change.
    /// </summary>
    [Fact]
    public async Task Pages_are_kept_a_few_seconds_so_a_flood_of_views_does_not_reach_the_store()
    {
        await using var server = await StartWithPlayersAsync();
        var (first, _) = await GetPage(server, "leaderboard");
        Assert.Equal(5, (int)first.Headers.CacheControl!.MaxAge!.Value.TotalSeconds);
        Assert.True(first.Headers.CacheControl.Public);
        Assert.Equal(HttpStatusCode.NotFound, (await GetPage(server, "players/Newcomer")).Answer.StatusCode);

        // A newcomer scores past everyone; within the few seconds the pages still show what was read before.
        var registration = await server.Store.RegisterPlayerAsync("device-newcomer", "Newcomer", "", "DE", server.Clock.Now);
        string newcomerId = registration.UserId;
        var token = Guid.NewGuid().ToString("N");
        Assert.Equal(Storage.BattleStartOutcome.Started,
            await server.Store.CreateBattleAsync(newcomerId, token, 1, 3, server.Clock.Now, new Storage.BattleQuota(0, TimeSpan.FromMinutes(1))));
        var battle = (await server.Store.GetOpenBattlesAsync(newcomerId, server.Clock.Now.AddMinutes(-1), 1)).Single();
        // The total is read through a null check, so a spend that was turned down compares null
        // with 5000 and fails.
        Assert.Equal(5000, (await server.Store.SpendBattleAsync(newcomerId, battle, new Ringout.Server.Storage.PostedResult(1, 5000, 11, 45f), countNow: true, server.Clock.Now))?.Total);

        // Four seconds after the first read is still within the five the pages are kept.
        server.Clock.Now += TimeSpan.FromSeconds(4);
        var (_, stale) = await GetPage(server, "leaderboard");
        Assert.Equal("Ann_0", Rows(stale.QuerySelector("table.board")!)[0][1]);
        var (missing, _) = await GetPage(server, "players/Newcomer");
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);

        // Now six seconds have passed since the first read but only two since the last, so reading
        // a kept page must not prolong its life.
        server.Clock.Now += TimeSpan.FromSeconds(2);
        var (_, fresh) = await GetPage(server, "leaderboard");
        Assert.Equal(["1", "Newcomer", "DE", "5,000"], Rows(fresh.QuerySelector("table.board")!)[0]);
        var (found, newcomer) = await GetPage(server, "players/Newcomer");
        Assert.Equal(HttpStatusCode.OK, found.StatusCode);
        Assert.Equal("1", newcomer.QuerySelector("dl.standing dd")!.TextContent);
    }

    [ChromiumFact]
    public async Task A_headless_browser_shows_the_board_and_a_players_page_at_phone_and_wide_widths()
    {
        await using var server = await StartWithPlayersAsync();
        // Serves as the browser's profile and holds the screenshots, so a single delete at the end
        // removes both.
        string profile = Directory.CreateTempSubdirectory("ringout-chromium-").FullName;
        try
        {
            // The board as the browser built it, in German.
            int exit = ExternalTools.Chrome(profile, ["--accept-lang=de-DE,de", "--dump-dom"], server.Root + "leaderboard?name=Ann_9", out string dom);
            Assert.True(exit == 0, "Chromium failed: " + dom);
            var board = Html(dom);
            Assert.Equal("de", board.DocumentElement.GetAttribute("lang"));
            Assert.Equal("Bestenliste", board.QuerySelector("h1")!.TextContent);
            var top = board.QuerySelectorAll("section").Last().QuerySelector("table")!;
            Assert.Equal(["Platz", "Spieler", "Flagge", "Punkte"], top.QuerySelectorAll("thead th").Select(h => h.TextContent).ToArray());
            Assert.Equal(["1", "Ann_0", "DE", "1.300"], Rows(top)[0]);
            Assert.Equal(100, Rows(top).Count);
            Assert.Equal("Deutschland", top.QuerySelector("svg.flag")!.GetAttribute("aria-label"));
            var found = Rows(board.QuerySelectorAll("section").First().QuerySelector("table")!);
            Assert.Equal(["Ann_9", "Ann_90", "Ann_91"], found.Take(3).Select(r => r[1]));

            // A player's page, in English.
            exit = ExternalTools.Chrome(profile, ["--accept-lang=en-GB,en", "--dump-dom"], server.Root + "players/Bo", out dom);
            Assert.True(exit == 0, "Chromium failed: " + dom);
            var player = Html(dom);
            Assert.Equal("Bo", player.QuerySelector("h1")!.TextContent);
            Assert.Equal(["2", "1,300", "France"], player.QuerySelectorAll("dl.standing dd").Select(d => d.TextContent.Trim()).ToArray());

            // Pictures at a phone's width and a wide screen's: the browser lays the page out at both.
            foreach (var (width, height) in new[] { (390, 844), (1280, 900) })
            {
                string picture = Path.Combine(profile, $"board-{width}.png");
                exit = ExternalTools.Chrome(profile, [$"--window-size={width},{height}", "--hide-scrollbars", "--screenshot=" + picture], server.Root + "leaderboard", out string said);
                // The exit code alone would not prove that a picture was written, so the file is
                // looked for too.
                Assert.True(exit == 0 && File.Exists(picture), "Chromium took no picture: " + said);
                var (w, h) = PngSize(picture);
                // The picture must be exactly as large as the window asked for, so a browser that
                // scaled or clamped the window fails.
                Assert.Equal((width, height), (w, h));
            }
        }
        finally
        {
            // A file still in use must not fail a test that has passed, nor hide the real failure
            // of one that has not.
            try { Directory.Delete(profile, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>A PNG's width and height from its header.</summary>
    static (int Width, int Height) PngSize(string path)
    {
        // The letters PNG follow the first byte. The width is the big-endian integer at bytes 16
        // to 19 and the height the one at 20 to 23, hence the check of the length before reading.
        // A width of 390 is stored as 00 00 01 86, which is 256 + 134.
        var bytes = File.ReadAllBytes(path);
        Assert.True(bytes.Length > 24 && bytes[1] == 'P' && bytes[2] == 'N' && bytes[3] == 'G');
        return (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
    }
}
