/*
 * Drives the main menu's name entry through a headless run of the game and checks what the player
 * would see, what the preference store holds and what the server answers. Most tests start a game
 * at the main menu, type through TypeInMainField and, when an answer is expected, go through
 * Confirm, which runs the game until no request is pending. The checks then compare three places
 * that must agree: the entry's playerName, the text of the field and the saved "inputPlayer". An
 * accepted name changes all three, while a refused or failed one leaves the typed text in the
 * field and the old name saved.
 */
using Ringout.Engine;

namespace Ringout.Game.Tests.Identity;

/// <summary>
/// The name entry on the real main menu against the embedded server: what can be typed, empty and
/// reserved names, the hidden code, the server's answers, and refusals that keep what was typed.
/// </summary>
public sealed class NameEntryTests(GameFixture fixture) : IClassFixture<GameFixture>
{
    /// <summary>
    /// Fails with a clear message when the scene has no name entry, so a broken scene does not
    /// surface later as a null reference. It is read from the game manager at each call and needs a
    /// game that has reached the main menu.
    /// </summary>
    private static InputFieldPlayer Entry(GameRun game) => game.Gm.playerInput ?? throw new InvalidOperationException("no name entry");

    /// <summary>Opens the main field, empties it and types <paramref name="text"/> as keys would.</summary>
    private static void TypeInMainField(GameRun game, string text)
    {
        // The order matters: the field takes keys only once the button press has focused it, and
        // the current name has to go before typing, because Type adds to what is there. Setting
        // Text replaces the whole content, whereas Type passes the characters through the field's
        // filter.
        var entry = Entry(game);
        entry.OnInputButtonPress();
        Assert.True(entry.inputField!.IsFocused);
        entry.inputField.Text = "";
        entry.inputField.Type(text);
    }

    /// <summary>Presses the confirm button and waits for the answer.</summary>
    private static void Confirm(GameRun game)
    {
        // Press returns false when the button is not clickable, so this helper needs a field
        // holding a name that differs from the current one. It returns for a refusal as well as
        // for an acceptance; the caller checks which it was. The extra frame lets the menu settle
        // on the answer before the caller's checks.
        var entry = Entry(game);
        Assert.True(entry.confirmButton!.Press(), "the confirm button can be pressed");
        game.RunUntil(() => !entry.IsRequestPending, "the server's answer");
        game.Step();
    }

    [Fact]
    public void Only_twelve_letters_digits_and_underscores_can_be_typed_and_a_refused_one_shows_the_rule()
    {
        using var game = fixture.StartGame().ToMainMenu();
        var entry = Entry(game);
        Assert.False(entry.ruleText!.Object.ActiveSelf, "the rule shows only while editing");
        entry.OnInputButtonPress();
        Assert.True(entry.ruleText.Object.ActiveSelf);
        Assert.Equal(InputFieldPlayer.RuleText, entry.ruleText.Text);

        // Traced through: the space, "-", "!" and "é" are dropped, leaving "abcd_E" (6
        // characters), then "123456" fills the field to 12 and "78" no longer fits. Although
        // several characters are refused in this one call, the line names the first of them, the
        // space.
        TypeInMainField(game, "ab c-d_E!é12345678");
        Assert.Equal("abcd_E123456", entry.inputField!.Text);
        Assert.Equal("A space cannot be used: " + InputFieldPlayer.RuleText, entry.ruleText.Text);
        Assert.Equal(UiKit.Bad, entry.ruleText.Color);
        Assert.False(WarningMessage.IsShowing, "no toast while typing");

        // A later refusal replaces the reason shown by the earlier one, here with the length
        // limit, since "Z" itself is a permitted letter.
        entry.inputField.Paste("Z");
        Assert.Equal("abcd_E123456", entry.inputField.Text); // a 13th character has no effect
        Assert.Equal("At most 12: " + InputFieldPlayer.RuleText, entry.ruleText.Text);

        // A moment later the rule is back to its quiet colour.
        game.StepSeconds(InputFieldPlayer.RefusalSeconds + 0.1f);
        Assert.Equal(InputFieldPlayer.RuleText, entry.ruleText.Text);
        Assert.Equal(UiKit.TextSoft, entry.ruleText.Color);

        // The first-run panel refuses the same way, on its own line.
        entry.AskForNewName();
        // Empties the panel's field without raising its change event, so the refusal seen below
        // comes from the typed text alone. "bad name!" loses its space and "!", and again the
        // first refusal, the space, is the one reported.
        entry._initialInputField!.SetTextWithoutNotify("");
        entry._initialInputField.Type("bad name!");
        Assert.Equal("badname", entry._initialInputField.Text);
        Assert.Equal("A space cannot be used: " + InputFieldPlayer.RuleText, entry.initialRuleText!.Text);
        Assert.Equal(UiKit.Bad, entry.initialRuleText.Color);
    }

    [Fact]
    public void Typing_a_new_name_with_the_keyboard_loses_no_character_and_shows_no_toast()
    {
        using var game = fixture.StartGame(prefill: p => p.SetInt("policyConfirm", 1)).ToMainMenu();
        var entry = Entry(game);
        var input = game.World.Input;
        // The pencil clicked as a pointer does, the old name rubbed out, the new one typed a letter a frame.
        var box = entry.editButton!.ScreenBox;
        // The centre of the button on screen, so the click has to find the button by position as a
        // real pointer would, instead of calling its handler. Down and up fall in separate frames
        // for the same reason.
        var at = new System.Numerics.Vector2(box.X + box.Width / 2, box.Y + box.Height / 2);
        input.PointerDown(at);
        game.Step();
        input.PointerUp(at);
        game.Step();
        Assert.True(entry.inputField!.IsFocused);
        // One Backspace for each character of the saved name, with a frame for the press and one
        // for the release so that each counts as a new key press. The field ends up empty only if
        // it opened with exactly that name and the caret at its end.
        for (int i = 0; i < GameFixture.PlayerName.Length; i++)
        {
            input.KeyDown(Key.Backspace);
            game.Step();
            input.KeyUp(Key.Backspace);
            game.Step();
        }
        Assert.Equal("", entry.inputField.Text);
        foreach (char c in "Newbie_1")
        {
            input.TypeChar(c);
            game.Step();
        }
        Assert.Equal("Newbie_1", entry.inputField.Text);
        Assert.False(WarningMessage.IsShowing, "no toast while typing");
        Assert.True(entry.confirmButton!.Interactable);
    }

    [Theory]
    [InlineData("vavur")]
    [InlineData("VAVUR")]
    [InlineData("xWendalx")]
    [InlineData("QuillWork9")]
    [InlineData("DodaZidera")]
    public void A_reserved_name_is_refused_without_asking_the_server(string name)
    {
        using var game = fixture.StartGame().ToMainMenu();
        TypeInMainField(game, name);
        // Pressed directly, because the refusal comes from the game itself and there is no answer
        // to wait for. No pending request after a frame, together with the message, shows that the
        // name was stopped locally.
        Assert.True(Entry(game).confirmButton!.Press());
        game.Step();
        Assert.False(Entry(game).IsRequestPending);
        Assert.Equal("You cannot select this name", WarningMessage.CurrentMessage);
        Assert.Equal(name, Entry(game).inputField!.Text);
        Assert.Equal(GameFixture.PlayerName, game.Prefs.GetString("inputPlayer"));
    }

    [Fact]
    public void Emptying_the_field_or_retyping_the_current_name_leaves_confirm_shown_but_not_clickable()
    {
        using var game = fixture.StartGame().ToMainMenu();
        var entry = Entry(game);
        Assert.False(entry.confirmButton!.Object.ActiveSelf);
        TypeInMainField(game, "Other");
        Assert.True(entry.confirmButton.Object.ActiveSelf);
        Assert.False(entry.editButton!.Object.ActiveSelf);
        Assert.True(entry.confirmButton.Interactable);

        // The frame after emptying gives a toast the chance to appear before its absence is
        // checked.
        entry.inputField!.Text = "";
        game.Step();
        Assert.False(WarningMessage.IsShowing, "an empty field while typing is no reason for a toast");
        Assert.False(entry.confirmButton.Interactable);
        // The button stays visible because editing is still under way, but the current name is no
        // change to send, so Press reports false.
        entry.inputField.Type(GameFixture.PlayerName);
        Assert.True(entry.confirmButton.Object.ActiveSelf);
        Assert.False(entry.confirmButton.Interactable);
        Assert.False(entry.confirmButton.Press());
    }

    [Fact]
    public void An_accepted_name_is_saved_shown_and_used_for_the_next_match()
    {
        using var game = fixture.StartGame().ToMainMenu();
        // "Nm" and 8 hexadecimal digits make 10 characters, within the limit of 12. The random
        // part keeps the name from clashing with one already registered.
        string name = "Nm" + Guid.NewGuid().ToString("N")[..8];
        TypeInMainField(game, name);
        Confirm(game);
        var entry = Entry(game);
        // Success reads as success: a green box that says so, and no hint to press the tick.
        Assert.Equal(InputFieldPlayer.ChangedMessage, WarningMessage.CurrentMessage);
        Assert.True(WarningMessage.IsShowing && WarningMessage.IsSuccess);
        Assert.False(entry.ruleText!.Object.ActiveSelf);
        Assert.Equal(name, entry.playerName);
        Assert.Equal(name, game.Prefs.GetString("inputPlayer"));
        Assert.Equal(name, entry.placeHolderTxt!.Text);
        Assert.False(entry.inputField!.Interactable);
        Assert.False(entry.confirmButton!.Object.ActiveSelf);
        Assert.True(entry.editButton!.Object.ActiveSelf);
        // Starting a match shows that the new name reaches the player object too, not only the
        // menu and the store.
        game.ToPlay();
        Assert.Equal(name, game.Gm.player!.GetComponent<PlayerMovement>()!.myName);
    }

    [Fact]
    public void The_hidden_code_is_sent_as_the_bosss_name_and_in_lower_case_is_an_ordinary_name()
    {
        using var game = fixture.StartGame().ToMainMenu();
        TypeInMainField(game, "w7hm2txc");
        Confirm(game);
        Assert.Equal("w7hm2txc", Entry(game).playerName);

        // An accepted name closes the field, so it is opened and filled afresh. The code has to be
        // turned into "Vavur" past the reserved-name check, since that same name typed directly is
        // refused.
        TypeInMainField(game, InputFieldPlayer.HiddenNameCode);
        Confirm(game);
        Assert.Equal("Vavur", Entry(game).playerName);
        Assert.Equal("Vavur", game.Prefs.GetString("inputPlayer"));
    }

    [Fact]
    public void A_name_taken_in_another_letter_case_is_refused_and_what_was_typed_stays()
    {
        using var game = fixture.StartGame().ToMainMenu();
        // The lower-case "v" guarantees that the upper-case form differs from the registered one,
        // even if the random part happens to be digits only.
        string rival = "Rv" + Guid.NewGuid().ToString("N")[..8];
        RegisterRival(game, rival);

        TypeInMainField(game, rival.ToUpperInvariant());
        Confirm(game);
        var entry = Entry(game);
        Assert.Equal("This name is already used", WarningMessage.CurrentMessage);
        Assert.Equal(rival.ToUpperInvariant(), entry.inputField!.Text);
        Assert.Equal(GameFixture.PlayerName, entry.playerName);
        Assert.Equal(GameFixture.PlayerName, entry.placeHolderTxt!.Text);
        Assert.Equal(GameFixture.PlayerName, game.Prefs.GetString("inputPlayer"));
        Assert.True(entry.confirmButton!.Interactable); // the player can change the text and try again
    }

    [Fact]
    public void The_first_run_panel_asks_until_a_free_name_is_accepted()
    {
        // Without a saved name the menu opens the first-run panel, which has its own field and
        // confirm handler, so the helpers for the main field do not apply here.
        using var game = fixture.StartGame(prefill: p => p.DeleteKey("inputPlayer")).ToMainMenu();
        var entry = Entry(game);
        Assert.True(entry.initialInput!.ActiveSelf);
        var field = entry._initialInputField!;
        string rival = "Fr" + Guid.NewGuid().ToString("N")[..8];
        RegisterRival(game, rival);

        field.Type(rival.ToLowerInvariant());
        entry.OnInitialConfirmButtonPress();
        game.RunUntil(() => !entry.IsRequestPending, "the answer");
        Assert.Equal("This name is already used", WarningMessage.CurrentMessage);
        Assert.True(entry.initialInput.ActiveSelf);
        Assert.Equal(rival.ToLowerInvariant(), field.Text);
        Assert.False(game.Prefs.HasKey("inputPlayer"));

        // The refused text is still in the field, so typing adds to it: 10 characters become 11,
        // which fits the limit and makes the name free. Had the refusal cleared the field, the
        // saved name would be just "x".
        field.Type("x");
        entry.OnInitialConfirmButtonPress();
        game.RunUntil(() => !entry.IsRequestPending, "the answer");
        Assert.False(entry.initialInput.ActiveSelf);
        Assert.Equal(rival.ToLowerInvariant() + "x", game.Prefs.GetString("inputPlayer"));
        Assert.Equal(rival.ToLowerInvariant() + "x", entry.inputField!.Text);
    }

    [Fact]
    public void A_server_that_is_gone_says_so_and_loses_nothing_typed_or_saved()
    {
        // A server of its own, because this test stops it and must not take down the one other
        // tests use. Being declared first, it is disposed after the game that talks to it.
        using var server = StoppableServer.Start();
        using var game = fixture.StartGame(server: server.Settings).ToMainMenu();
        TypeInMainField(game, "Offline1");
        server.Stop();
        Confirm(game);
        var entry = Entry(game);
        Assert.Equal(InputFieldPlayer.OfflineMessage, WarningMessage.CurrentMessage);
        Assert.Equal("Offline1", entry.inputField!.Text);
        Assert.True(entry.confirmButton!.Object.ActiveSelf);
        Assert.Equal(GameFixture.PlayerName, game.Prefs.GetString("inputPlayer"));

        server.StartAgain();
        // The game has to notice that the connection is back before the second attempt. That
        // attempt retypes nothing, which shows the kept text can still be confirmed.
        game.RunUntil(() => game.Watch.GetNetworkStatus(), "back online", 3f);
        Confirm(game);
        Assert.Equal("Offline1", entry.playerName);
    }

    [Theory]
    [InlineData("maybe")]
    [InlineData("{\"ok\": true}")]
    public void An_answer_that_is_neither_true_nor_false_changes_nothing(string answer)
    {
        using var game = fixture.StartGame().ToMainMenu();
        TypeInMainField(game, "Whatever1");
        // Hands the answer straight to the handler, with no request sent. As isError is false, it
        // is the content that gets judged: "maybe" is not JSON, and the other is valid JSON but an
        // object instead of a bare true or false.
        Entry(game).OnPlayerNameConfirm(answer, isError: false);
        game.Step();
        Assert.Equal(InputFieldPlayer.UnreadableMessage, WarningMessage.CurrentMessage);
        Assert.Equal("Whatever1", Entry(game).inputField!.Text);
        Assert.Equal(GameFixture.PlayerName, Entry(game).playerName);
    }

    [Fact]
    public void Starting_a_match_drops_an_unconfirmed_edit()
    {
        using var game = fixture.StartGame().ToMainMenu();
        // Typed but not confirmed, so the match start has to put the saved name back and close the
        // editor.
        TypeInMainField(game, "Halfway");
        game.ToPlay();
        var entry = Entry(game);
        Assert.Equal(GameFixture.PlayerName, entry.inputField!.Text);
        Assert.False(entry.inputField.Interactable);
        Assert.False(entry.confirmButton!.Object.ActiveSelf);
        Assert.True(entry.editButton!.Object.ActiveSelf);
    }

    /// <summary>
    /// CheckForBlacklist returns true for a name that may be used. "myWENDALname" is refused for
    /// the word in its middle, while the underscore in "Vavu_r" splits the word, so it passes.
    /// </summary>
    [Theory]
    [InlineData("vavur", false)]
    [InlineData("myWENDALname", false)]
    [InlineData("xPuukix", true)]   // holds none of the reserved words
    [InlineData("Vavu_r", true)]
    public void Reserved_words_are_found_anywhere_in_any_letter_case(string name, bool allowed) =>
        Assert.Equal(allowed, NameController.CheckForBlacklist(name));

    /// <summary>Another device takes a name on the server.</summary>
    private static void RegisterRival(GameRun game, string name)
    {
        // Set only after the callback's assertion has passed, so a failed registration cannot let
        // the test go on without a rival.
        bool done = false;
        // A fresh device identifier makes the server see a different player from the one in the
        // running game, which is what makes the name count as taken.
        WebClientService.InitPlayer(game.Gm, "rival-" + Guid.NewGuid().ToString("N"),
            [new("ip", ""), new("name", name), new("countryCode", "FR")], (_, isError) => { Assert.False(isError); done = true; });
        game.RunUntil(() => done, "the rival's registration");
    }
}
