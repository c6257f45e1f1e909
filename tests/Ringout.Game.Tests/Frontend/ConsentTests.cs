/*
 * Checks the consent popup of a first start, the legal pages it links to and the language of its
 * texts. FirstStart brings a game to the main menu without stored consent and with a chosen system
 * language; the helpers then press the popup's buttons and read its texts by their path under the
 * canvas. What a press did is read from the preferences, the event outbox and the popup's own
 * ticks and images. Localization.Instance outlives a scene load while the popup does not, and one
 * test depends on that difference.
 */
using System.Globalization;
using Ringout.Engine;

namespace Ringout.Game.Tests.Frontend;

public sealed class ConsentTests(GameFixture fixture) : IClassFixture<GameFixture>, IDisposable
{
    /// <summary>
    /// Collects the facts FirstStart makes, so Dispose can release them even when an assertion has
    /// failed.
    /// </summary>
    private readonly List<AppFacts> facts = new();

    public void Dispose() { foreach (var f in facts) f.Dispose(); }

    /// <summary>
    /// Looked up through game.Gm at each call, so after a scene load the helpers below reach the
    /// new popup and not the old one.
    /// </summary>
    private static SceneObject PopupCanvas(GameRun game) => game.Gm.canvasPolicyPopup!;
    private static PolicyPopup Popup(GameRun game) => PopupCanvas(game).GetComponent<PolicyPopup>()!;
    private static UiButton Button(GameRun game, string path) =>
        PopupCanvas(game).Transform.Find(path)!.Object.GetComponent<UiButton>()!;
    private static string Text(GameRun game, string path) =>
        PopupCanvas(game).Transform.Find(path)!.Object.GetComponentInChildren<UiText>(includeInactive: true)!.Text;

    /// <summary>
    /// Lists events still waiting in the stored outbox. A delivered event leaves it, so read this
    /// before the game is stepped on.
    /// </summary>
    private static List<string> Events(GameRun game) =>
        [.. EventTracker.ReadOutbox(game.Prefs).Select(e => e!["name"]!.GetValue<string>())];

    /// <summary>A first start on a system in <paramref name="language"/>, in the main menu.</summary>
    private GameRun FirstStart(string language = "en", Action<PreferenceStore>? prefill = null)
    {
        // The culture is handed over between the start and the main menu, so it is known by the
        // time the popup shows its texts.
        var game = fixture.StartGame(prefill: prefill);
        var app = new AppFacts(Path.Combine(fixture.Folder, "facts-" + Guid.NewGuid().ToString("N")))
        {
            UICulture = CultureInfo.GetCultureInfo(language),
        };
        facts.Add(app);
        game.World.App = app;
        return game.ToMainMenu();
    }

    /// <summary>
    /// The age box decides both answers: left empty it gives adConsent 0 and below_16_age, ticked
    /// it gives 1 and above_16_age. The first box only decides whether confirm works.
    /// </summary>
    [Theory]
    [InlineData(false, 0, "below_16_age")]
    [InlineData(true, 1, "above_16_age")]
    public void The_first_box_unlocks_confirm_which_stores_both_answers_reports_the_age_and_closes(bool age, int adConsent, string reported)
    {
        using var game = FirstStart();
        Assert.True(PopupCanvas(game).ActiveSelf, "a first start shows the popup");
        var confirm = Button(game, "Panel/ConfirmButton");
        var face = (UiImage)confirm.TargetGraphic!;
        // Before the first box is ticked, confirm looks disabled, and a press says why and stores nothing.
        Assert.Equal(PolicyPopup.DisabledFace, face.Color);
        // Press returns true although the button looks disabled: it stays pressable so that it can
        // show the warning. Only the missing policyConfirm key tells that nothing was stored.
        Assert.True(confirm.Press());
        Assert.True(PopupCanvas(game).ActiveSelf, "confirm does nothing before the first box is ticked");
        Assert.False(game.Prefs.HasKey("policyConfirm"));
        Assert.True(WarningMessage.IsShowing);
        Assert.Equal("Tick the first box to confirm.", WarningMessage.CurrentMessage);

        // The box is a toggle, pressed three times in all: ticked turns the face to the accent
        // colour, unticked turns it back, and the third press leaves it ticked for the real
        // confirmation.
        Assert.True(Button(game, "Panel/UnderstandingRow/UnderstandingBox").Press());
        Assert.Equal(UiKit.Accent, face.Color);
        Assert.True(Button(game, "Panel/UnderstandingRow/UnderstandingBox").Press());
        Assert.Equal(PolicyPopup.DisabledFace, face.Color);
        Assert.True(confirm.Press());
        Assert.True(PopupCanvas(game).ActiveSelf, "unticking the first box locks confirm again");
        Assert.False(game.Prefs.HasKey("policyConfirm"));
        Assert.True(Button(game, "Panel/UnderstandingRow/UnderstandingBox").Press());
        if (age) Assert.True(Button(game, "Panel/AgeRow/AgeBox").Press());

        Assert.True(confirm.Press());
        Assert.Equal((1, adConsent), (game.Prefs.GetInt("policyConfirm"), game.Prefs.GetInt("adConsent")));
        // No step lies between the press and this read, so the event cannot have been delivered
        // and removed yet.
        Assert.Equal([reported], Events(game));
        Assert.False(PopupCanvas(game).ActiveSelf, "confirming closes the popup");

        // The next start of the main scene does not show it; shown again, it shows the stored answers.
        game.World.Scenes.LoadNow(GameScenes.Main);
        game.Step(2);
        Assert.False(PopupCanvas(game).ActiveSelf);
        // Activated by hand, because the stored consent keeps the popup closed.
        PopupCanvas(game).SetActive(true);
        var popup = Popup(game);
        Assert.True(popup.understandingOptionTick!.ActiveSelf && popup.isUnderstandingConfirmed);
        Assert.Equal(age, popup.ageOptionTick!.ActiveSelf);
        // Confirm works at once here, without a press on the first box, since its tick came back
        // from the store. Confirming again must leave both answers as they were.
        Assert.True(Button(game, "Panel/ConfirmButton").Press());
        Assert.Equal((1, adConsent), (game.Prefs.GetInt("policyConfirm"), game.Prefs.GetInt("adConsent")));
    }

    [Theory]
    [InlineData("Panel/PrivacyLink", "/legal/privacy-en.html", "Privacy policy")]
    [InlineData("Panel/TermsLink", "/legal/terms-en.html", "Terms of service")]
    public void Without_a_browser_the_links_open_the_page_in_the_game_over_the_popup_and_back_returns(string link, string page, string title)
    {
        using var game = FirstStart();
        game.World.App = null; // no browser to open
        var view = game.World.FindByPath("CanvasPolicyView")!;
        var shown = view.GetComponent<PolicyWebView>()!;
        Assert.True(Button(game, link).Press());
        Assert.True(view.ActiveSelf);
        Assert.True(view.GetComponent<Canvas>()!.SortOrder > PopupCanvas(game).GetComponent<Canvas>()!.SortOrder, "the page is drawn over the popup");
        // The page arrives over several frames, and ShownUrl stays empty until then.
        game.RunUntil(() => shown.ShownUrl.Length > 0, "the page is shown", 5f);
        Assert.EndsWith(page, shown.ShownUrl);
        Assert.Equal(title, shown.titleText!.Text);

        Assert.True(view.Transform.Find("Panel/BackButton")!.Object.GetComponent<UiButton>()!.Press());
        Assert.False(view.ActiveSelf);
        Assert.True(PopupCanvas(game).ActiveSelf, "the popup is still there to be confirmed");
        // Opened from the popup, the view goes back to the main menu's state, not to the settings
        // as when it is opened from there.
        Assert.Equal(MenuScreen.MainMenu, BackButtonHandler.MenuState);
        // The view was raised above the popup only for this showing; closing it restores its usual
        // sorting order.
        Assert.Equal(PolicyViewCanvas.SortOrder, view.GetComponent<Canvas>()!.SortOrder);
    }

    [Fact]
    public void A_German_system_shows_German_texts_and_addresses_until_English_is_pressed()
    {
        using var game = FirstStart("de");
        var popup = Popup(game);
        Assert.Equal("Bevor du spielst", Text(game, "Panel/Title"));
        Assert.Equal("BESTÄTIGEN", Text(game, "Panel/ConfirmButton"));
        Assert.True(popup.germanSelectImg!.ActiveSelf && !popup.englishSelectImg!.ActiveSelf);
        Assert.EndsWith("/legal/privacy-de.html", LegalAddress.Resolve(popup.currentPolicyUrl));

        Assert.True(Button(game, "Panel/LanguageEN").Press());
        Assert.Equal("Before you play", Text(game, "Panel/Title"));
        Assert.True(popup.englishSelectImg!.ActiveSelf && !popup.germanSelectImg!.ActiveSelf);
        // Legal pages lie beside the api folder, so the last four characters are cut from the base
        // address: a base ending in "/api/" becomes one ending in "/legal/terms-en.html".
        Assert.Equal(fixture.Settings.BaseUrl[..^"api/".Length] + "legal/terms-en.html", LegalAddress.Resolve(popup.currentTosUrl));
    }

    [Fact]
    public void Any_other_system_language_gets_English_and_a_reloaded_scene_tells_only_its_own_screens()
    {
        using var game = FirstStart("fr");
        var localization = Localization.Instance!;
        Assert.Equal("en", localization.CurrentLocalization);
        var firstPopup = Popup(game);

        game.World.Scenes.LoadNow(GameScenes.Main);
        game.Step(2);
        // The same Localization serves both scenes, so its observer list must drop the first
        // popup. Otherwise a language switch would still be told to an object whose scene is gone.
        Assert.Same(localization, Localization.Instance);
        var secondPopup = Popup(game);
        Assert.NotSame(firstPopup, secondPopup);
        localization.SwitchLanguage("de");
        Assert.DoesNotContain(firstPopup, localization.observers);
        Assert.Equal("Bevor du spielst", Text(game, "Panel/Title"));
    }

    [Fact]
    public void A_key_missing_from_a_table_falls_back_to_English_then_to_the_key()
    {
        using var game = FirstStart("de");
        var localization = Localization.Instance!;
        // Puts an empty policy section in place of the German one, so each lookup in it misses and
        // has to fall back.
        localization.localizationDict["de"] = new System.Text.Json.Nodes.JsonObject { ["policy"] = new System.Text.Json.Nodes.JsonObject() };
        // German is already current, but the switch makes the popup read its texts again from the
        // changed table.
        localization.SwitchLanguage("de");
        Assert.Equal("Before you play", Text(game, "Panel/Title"));
        // This key is in neither the emptied German table nor the English one, so the key itself
        // comes back.
        Assert.Equal("nothing", localization.Text("policy", "nothing"));
    }
}
