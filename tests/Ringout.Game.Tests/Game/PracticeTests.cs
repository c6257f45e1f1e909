/*
 * Runs the practice through the menu's own buttons and checks that it teaches its steps, survives
 * a fall, returns to a fresh menu and is offered a single time. The tests act on the GameManager
 * and its practiceGuide, and compare stored values and scene loads before and after. Leaving the
 * practice loads the scene again, so game.Gm has to be read anew afterwards; a reference taken
 * earlier still points to the old scene's manager.
 */
using Ringout.Engine;
using Ringout.Sim;

namespace Ringout.Game.Tests.Game;

/// <summary>
/// The guided practice on the real main scene: reached from the menu and offered once after the
/// first start's name, played through by the simulator's autopilot on the real platform with its
/// real fighter, and leaving nothing behind: no battle, no score, no progress.
/// </summary>
public sealed class PracticeTests(GameFixture fixture) : IClassFixture<GameFixture>
{
    /// <summary>
    /// The component test skips objects that share the name but are no buttons, and First throws
    /// when none is left, so a missing button fails the test.
    /// </summary>
    private static UiButton Button(GameRun game, string name) =>
        game.World.Objects.First(o => o.Name == name && o.GetComponent<UiButton>() != null).GetComponent<UiButton>()!;

    [Fact]
    public void The_practice_from_the_menu_guides_through_its_three_steps_and_counts_nothing()
    {
        using var game = fixture.StartGame(prefill: p => { p.SetInt("policyConfirm", 1); p.SetInt("plGemIndex", 0); p.SetInt("plGemLvl", 2); }).ToMainMenu();
        var gm = game.Gm;
        var guide = gm.practiceGuide!;
        // Missing keys read as -1, so a key that the practice creates shows up as a difference
        // just like a changed value.
        string prefsBefore = string.Join(",", new[] { "plGemIndex", "plGemLvl", "maxLvl", "totlKil" }.Select(k => game.Prefs.GetInt(k, -1)));

        Assert.True(Button(game, "PracticeButton").Press());
        Assert.True(gm.IsPractice);
        Assert.False(gm.IsBattleRequestPending, "a practice asks the server for nothing");
        Assert.Equal(PracticeGuide.Step.Steer, guide.Current);
        Assert.Equal(PracticeGuide.SteerLine, guide.instructionText!.Text);
        Assert.True(guide.instructionText.IsActiveAndEnabled, "the step's line is on screen");
        Assert.False(gm.canvasMainMenu!.ActiveSelf);
        game.RunUntil(() => gm.currentGameState == GameState.Play, "the fighter runs", 3f);

        // The autopilot steers as a player's finger would; it goes for the dummies as for bots.
        var pilot = new Autopilot(game.World.Input.ScreenWidth, game.World.Input.ScreenHeight);
        var seen = new List<PracticeGuide.Step>();
        // The condition does work as well: each check lets the pilot steer and notes the current
        // step when it differs from the last one noted.
        game.RunUntil(() =>
        {
            pilot.Drive(game.World, gm, game.World.Input);
            if (seen.Count == 0 || seen[^1] != guide.Current) seen.Add(guide.Current);
            return guide.Current == PracticeGuide.Step.Done;
        }, "the practice is done", 120f);
        // The pilot lets go of its input, so no held touch reaches the button pressed later.
        pilot.Release(game.World.Input);
        Assert.Equal(3, guide.StepsDone);
        // Distinct keeps first appearances, so this compares the order in which the steps were
        // first reached.
        Assert.Equal(
            new[] { PracticeGuide.Step.Steer, PracticeGuide.Step.PushFromBehind, PracticeGuide.Step.PowerPush, PracticeGuide.Step.Done },
            seen.Where(s => s != PracticeGuide.Step.NotStarted).Distinct());
        Assert.True(guide.donePanel!.ActiveInHierarchy);

        // Nothing counted: no knock-outs, no score, the progress as it was, no result sent.
        Assert.Equal(0, gm.sumosKilledByPlayer);
        Assert.Equal(0, PlayerScore.TotalScore);
        Assert.False(gm._winScreenActive || gm.lose);
        Assert.Equal(prefsBefore, string.Join(",", new[] { "plGemIndex", "plGemLvl", "maxLvl", "totlKil" }.Select(k => game.Prefs.GetInt(k, -1))));
        // Passes when the world has no poster as well as when its poster has sent nothing.
        Assert.True(ResultPoster.Of(game.World) is null or { Sent: 0 });

        int loads = game.World.Scenes.LoadCount;
        Assert.True(Button(game, "PracticeDoneButton").Press());
        game.RunUntil(() => game.World.Scenes.LoadCount == loads + 1, "the main menu", 3f);
        game.Step(2);
        Assert.False(game.Gm.IsPractice);
        Assert.True(game.Gm.canvasMainMenu!.ActiveInHierarchy);
        Assert.False(game.Gm.IsMatchStarted);
    }

    [Fact]
    public void Back_leaves_the_practice_and_a_fall_puts_the_fighter_back()
    {
        using var game = fixture.StartGame(prefill: p => p.SetInt("policyConfirm", 1)).ToMainMenu();
        var gm = game.Gm;
        Assert.True(Button(game, "PracticeButton").Press());
        game.RunUntil(() => gm.currentGameState == GameState.Play, "the fighter runs", 3f);

        game.Drown(gm.player!, hitBy: -1);
        Assert.Equal(PracticeGuide.FellLine, gm.practiceGuide!.instructionText!.Text);
        game.StepSeconds(1.2f);
        Assert.True(gm.player!.Transform.Position.Y > ArenaFactory.WaterLevel, "back on the platform");
        // In a match the same fall would set lose and lead to the game-over screen.
        Assert.False(gm.lose);
        Assert.False(gm.gameOverUI!.ActiveSelf);

        int loads = game.World.Scenes.LoadCount;
        game.World.Input.KeyDown(Key.Escape);
        // The step lies between key down and key up so that the game runs once while the key is
        // held.
        game.Step();
        game.World.Input.KeyUp(Key.Escape);
        game.RunUntil(() => game.World.Scenes.LoadCount == loads + 1, "the main menu", 3f);
        game.Step(2);
        Assert.True(game.Gm.canvasMainMenu!.ActiveInHierarchy);
        Assert.False(game.Gm.IsPractice);
    }

    [Fact]
    public void The_first_start_offers_the_practice_once_after_the_name()
    {
        // A random name of nine characters keeps runs from asking for a name that is already
        // taken.
        string name = "P" + Guid.NewGuid().ToString("N")[..8];
        // Removing the stored name makes this a first start, while the confirmed policy keeps that
        // question out of the way.
        using var game = fixture.StartGame(prefill: p => { p.DeleteKey("inputPlayer"); p.SetInt("policyConfirm", 1); }).ToMainMenu();
        var gm = game.Gm;
        var entry = gm.playerInput!;
        Assert.False(gm.practiceOffer!.ActiveSelf, "not before the name");
        entry._initialInputField!.Type(name);
        entry.OnInitialConfirmButtonPress();
        // The name is confirmed by a request that finishes later, so the offer can only be checked
        // once it is no longer pending.
        game.RunUntil(() => !entry.IsRequestPending, "the name accepted");
        Assert.True(gm.practiceOffer.ActiveSelf, "offered once the name is chosen");
        Assert.True(Button(game, "PracticeLaterButton").Press());
        Assert.False(gm.practiceOffer.ActiveSelf);
        Assert.Equal(1, game.Prefs.GetInt(GameManager.PracticeOfferedKey, 0));

        // Offered once only; the menu's button is there for later.
        gm.OfferPractice();
        Assert.False(gm.practiceOffer.ActiveSelf);
        Assert.True(Button(game, "PracticeButton").IsActiveAndEnabled);
    }
}
