using Ringout.Engine;

/// <summary>
/// The back key (Escape, or a gamepad's B or Back button) by the screen that is open
/// (<see cref="MenuScreen"/>). The state is kept once per world and outlives scene reloads; the
/// screens set it as they open and close.
///
/// On a screen with a back button the key presses that button, exactly as a tap would. With no
/// screen open the key does what a desktop player expects rather than closing the game at once:
/// in the main menu it asks whether to quit (the quit dialog; the key again closes the dialog),
/// during play it pauses and on the pause screen it resumes (on the leave-match question it stays in
/// the match), and on the game-over screen it goes to the main menu after a win as after a loss.
/// </summary>
public class BackButtonHandler : Component
{
    public UiButton? itemSelectBackButton, colorSelectBackButton, levelSelectBackButton, settingBackButton,
        gameOverBackButton, leaderBoardBackButton, policyBackButton, replaysBackButton, replayPlaybackBackButton, versusBackButton;

    /// <summary>The main menu's quit dialog: shown by the key, its own buttons quit or close it.</summary>
    public SceneObject? quitDialog;

    private sealed class KeptState { public MenuScreen menuState; }

    public static MenuScreen MenuState
    {
        get => World.RunningState<KeptState>().menuState;
        private set => World.RunningState<KeptState>().menuState = value;
    }

    public static void ChangeMenuState(MenuScreen menuState) => MenuState = menuState;

    protected override void OnFrame()
    {
        var input = World.Input;
        // In the versus lobby a pad's back is the lobby's own: it takes that pad's player out first.
        bool padBack = MenuState != MenuScreen.Versus
            && (input.WasGamepadButtonPressed(GamepadButton.East) || input.WasGamepadButtonPressed(GamepadButton.Back));
        if (input.BackPressed || padBack) Back();
    }

    /// <summary>What the back key does now.</summary>
    public void Back()
    {
        // The on-screen letters lie over whatever screen asked for a name: they close first.
        if (NamePad.Of(World) is { IsOpen: true } pad)
        {
            pad.Close();
            return;
        }
        switch (MenuState)
        {
            case MenuScreen.MainMenu: NoScreenOpen(); break;
            case MenuScreen.ItemSelect: Press(itemSelectBackButton, MenuScreen.ItemSelect); break;
            case MenuScreen.ColorSelect: Press(colorSelectBackButton, MenuScreen.ColorSelect); break;
            case MenuScreen.LevelSelect: Press(levelSelectBackButton, MenuScreen.LevelSelect); break;
            case MenuScreen.Settings: Press(settingBackButton, MenuScreen.Settings); break;
            case MenuScreen.GameOver: Press(gameOverBackButton, MenuScreen.GameOver); break;
            case MenuScreen.Policy: Press(policyBackButton, MenuScreen.Policy); break;
            case MenuScreen.LeaderBoard: Press(leaderBoardBackButton, MenuScreen.LeaderBoard); break;
            case MenuScreen.Replays: Press(replaysBackButton, MenuScreen.Replays); break;
            case MenuScreen.ReplayPlayback: Press(replayPlaybackBackButton, MenuScreen.ReplayPlayback); break;
            case MenuScreen.Versus: Press(versusBackButton, MenuScreen.Versus); break;
            case MenuScreen.VersusResult: GameManager.Instance?.VersusToLobby(); break;
            default: Log.Warn("No valid menu state"); break;
        }
    }

    private void NoScreenOpen()
    {
        var gm = GameManager.Instance;
        if (quitDialog is { ActiveSelf: true })
        {
            quitDialog.SetActive(false);
            return;
        }
        if (gm != null && gm.gameOverUI is { ActiveInHierarchy: true })
        {
            Press(gameOverBackButton, MenuScreen.GameOver);
            return;
        }
        if (gm != null && gm.IsPractice)
        {
            // Back leaves a practice, whatever it shows (the pause screen included).
            gm.LeavePractice();
            return;
        }
        if (gm != null && gm.practiceOffer is { ActiveInHierarchy: true })
        {
            gm.DeclinePractice();
            return;
        }
        if (gm != null && gm.leaveConfirm is { ActiveInHierarchy: true })
        {
            gm.StayInMatch();
            return;
        }
        if (gm != null && gm.pauseUI is { ActiveInHierarchy: true })
        {
            gm.ResumeGame();
            return;
        }
        if (gm != null && gm.currentGameState == GameState.Play)
        {
            gm.PauseGame();
            return;
        }
        if (gm != null && gm.IsMatchStarted) return; // the line-up and the message before the game-over screen run their course
        if (quitDialog != null) quitDialog.SetActive(true);
        else World.App?.Quit();
    }

    /// <summary>The screen's back button, as a tap: its click handlers run.</summary>
    private void Press(UiButton? button, MenuScreen state)
    {
        if (state == MenuScreen.GameOver)
        {
            // Back leaves the game-over screen for the main menu whatever the outcome: after a win
            // the screen's own button goes on to the next match, which is not what back means.
            var screen = GameManager.Instance?.gameOverUI?.GetComponent<GameOverUI>();
            if (screen != null)
            {
                screen.BackToMenu();
                return;
            }
        }
        if (button == null)
        {
            Log.Warn($"The screen of menu state {(int)state} has no back button.");
            return;
        }
        button.OnClick.Invoke();
    }
}
