/*
 * Checks the policy view inside the game: fetching the page from the game server, showing a
 * failure, and reading HTML into blocks of plain text. The first two tests reach the view through
 * OpenPolicy, which presses the menu's and the settings' buttons and waits for an outcome.
 * Language and server address are reached through statics, so these tests set the language first,
 * and the one that changes the address puts it back. The parsing test needs no game and calls
 * PolicyDocument.Parse directly.
 */
using Ringout.Engine;

namespace Ringout.Game.Tests.Frontend;

public class PolicyViewTests(GameFixture fixture) : IClassFixture<GameFixture>
{
    private static UiButton Button(GameRun game, string canvas, string name)
    {
        var found = new List<UiButton>();
        game.World.FindByPath(canvas)!.GetComponentsInChildren(found, includeInactive: true);
        return found.Single(b => b.Object.Name == name);
    }

    private static PolicyWebView OpenPolicy(GameRun game)
    {
        Assert.True(Button(game, "CanvasMainMenu", "SettingsButton").Press());
        game.Step();
        Assert.True(Button(game, "CanvasSettings", "PolicyButton").Press());
        var view = game.World.FindByPath("CanvasPolicyView")!.GetComponent<PolicyWebView>()!;
        // Either outcome ends the wait: a shown address means success, the active browser button
        // means failure. Waiting for the address alone would time out when the page cannot be
        // fetched.
        game.RunUntil(() => view.ShownUrl.Length > 0 || view.openInBrowserButton!.IsActiveAndEnabled, "the policy page or its failure", 10f);
        return view;
    }

    [Fact]
    public void The_policy_page_comes_from_the_game_server_in_the_current_language_and_back_returns_to_the_settings()
    {
        using var game = fixture.StartGame(prefill: p => p.SetInt("policyConfirm", 1)).ToMainMenu();
        Localization.Instance!.SwitchLanguage("en");
        var view = OpenPolicy(game);
        Assert.EndsWith("/legal/privacy-en.html", view.ShownUrl);
        Assert.Equal(MenuScreen.Policy, BackButtonHandler.MenuState);
        var document = view.webviewContent!;
        Assert.True(document.BlockCount > 5);
        // Single fails on no link as well as on several, and returns the one found.
        var link = Assert.Single(document.LinkButtons);
        Assert.Equal("→ terms of service", link.Object.GetComponentInChildren<UiText>()!.Text);
        Assert.Equal("Privacy policy", view.titleText!.Text);
        // The page's own heading says the same as the view's title and is not shown twice.
        Assert.DoesNotContain(document.ShownBlocks, b => b.Text == "Privacy policy");
        // With the repeated heading left out, the first block shown is already the opening
        // paragraph.
        Assert.StartsWith("This policy says", document.ShownBlocks[0].Text);

        game.World.Input.KeyDown(Key.Escape);
        game.Step();
        game.World.Input.KeyUp(Key.Escape);
        game.Step();
        Assert.False(view.Object.ActiveSelf, "back closes the view");
        Assert.True(game.World.FindByPath("CanvasSettings")!.ActiveSelf, "to the settings screen");
        Assert.Equal(MenuScreen.Settings, BackButtonHandler.MenuState);

        // A switch of language takes effect at the next showing.
        Localization.Instance!.SwitchLanguage("de");
        Assert.True(Button(game, "CanvasSettings", "PolicyButton").Press());
        // The settings are still open, so the policy button is pressed directly. The wait asks for
        // the German ending because the view may still hold the English address from the first
        // showing, which a test for any address would accept.
        game.RunUntil(() => view.ShownUrl.EndsWith("/legal/privacy-de.html", StringComparison.Ordinal), "the German page", 10f);
        Assert.Equal("Datenschutzerklärung", view.titleText!.Text);
    }

    [Fact]
    public void A_page_that_cannot_be_fetched_says_so_and_offers_the_browser()
    {
        using var game = fixture.StartGame(prefill: p => p.SetInt("policyConfirm", 1)).ToMainMenu();
        Localization.Instance!.SwitchLanguage("en");
        // Changed only after the main menu is reached, so the start runs against the real server
        // and the page is what fails to load.
        WebClientService.Configure(new ServerSettings("http://127.0.0.1:9/api/", new string('k', 16),
            "http://127.0.0.1:9/location", "http://127.0.0.1:9/probe"));
        var view = OpenPolicy(game);
        Assert.Equal("", view.ShownUrl);
        Assert.True(view.openInBrowserButton!.IsActiveAndEnabled);
        Assert.StartsWith("The page could not be loaded", view.statusText!.Text);
        Assert.Equal(0, view.webviewContent!.BlockCount);
        // The address is static and would otherwise stay unreachable for the games started after
        // this one.
        WebClientService.Configure(fixture.Settings);
    }

    [Fact]
    public void A_page_is_read_into_headings_paragraphs_and_list_items_with_only_web_links_and_nothing_of_it_runs()
    {
        const string Html = """
            <html><head><title>t</title><style>p { color: red }</style></head><body>
            <h1>Privacy   policy</h1><script>alert(1)</script>
            <div><h2>What we keep</h2>
            <p>Text with a <a href="terms-en.html">relative link</a>, an <a href="https://example.org/x">outside one</a>
            and a <a href="javascript:alert(1)">script link</a>.</p>
            <ul><li>One</li><li>  Two
            lines </li><li></li></ul></div></body></html>
            """;
        // The second argument is the page's own address, against which relative links are
        // resolved: terms-en.html next to /legal/privacy-en.html becomes /legal/terms-en.html.
        var blocks = PolicyDocument.Parse(Html, "http://127.0.0.1:5000/legal/privacy-en.html");
        // Head, style and script leave no block, and neither does the empty list item. Runs of
        // spaces and line breaks shrink to one space, so the item split over two lines reads "Two
        // lines".
        Assert.Equal(
            [(PolicyBlockKind.Title, "Privacy policy"), (PolicyBlockKind.Heading, "What we keep"),
             (PolicyBlockKind.Paragraph, "Text with a relative link, an outside one and a script link."),
             (PolicyBlockKind.ListItem, "One"), (PolicyBlockKind.ListItem, "Two lines")],
            blocks.Select(b => (b.Kind, b.Text)));
        // The script link keeps its words in the paragraph's text but is missing from the links,
        // so it cannot be followed.
        Assert.Equal(
            [new PolicyLink("relative link", "http://127.0.0.1:5000/legal/terms-en.html"), new PolicyLink("outside one", "https://example.org/x")],
            blocks[2].Links);
    }
}
