using Ringout.Engine;

/// <summary>
/// The back key (Escape, or a gamepad's B or Back button) by the screen that is open: 0 the main
/// menu, 1 the shop's item view, 2 its colour view, 3 the level select, 4 the settings, 5 the
/// game-over screen, 6 the policy view, 7 the leaderboard. The state is kept once per world and
/// outlives scene reloads; the screens set it as they open and close.
///
/// On a screen with a back button the key presses that button, exactly as a tap would. With no
/// screen open the key does what a desktop player expects rather than closing the game at once:
/// in the main menu it asks whether to quit (the quit dialog; the key again closes the dialog),
/// during play it pauses and on the pause screen it resumes, and while the game-over screen shows
/// it presses that screen's button.
/// </summary>
public class BackButtonHandler : Component
{
    public UiButton? itemSelectBackButton, colorSelectBackButton, levelSelectBackButton, settingBackButton,
        gameOverBackButton, leaderBoardBackButton, policyBackButton;

    /// <summary>The main menu's quit dialog: shown by the key, its own buttons quit or close it.</summary>
    public SceneObject? quitDialog;

    private sealed class KeptState { public int menuState; }

    public static int MenuState
    {
        get => World.RunningState<KeptState>().menuState;
        private set => World.RunningState<KeptState>().menuState = value;
    }

    public static void ChangeMenuState(int menuState) => MenuState = menuState;

    protected override void OnFrame()
    {
        var input = World.Input;
        if (input.BackPressed || input.WasGamepadButtonPressed(GamepadButton.East) || input.WasGamepadButtonPressed(GamepadButton.Back))
            Back();
    }

    /// <summary>What the back key does now.</summary>
    public void Back()
    {
        switch (MenuState)
        {
            case 0: NoScreenOpen(); break;
            case 1: Press(itemSelectBackButton, 1); break;
            case 2: Press(colorSelectBackButton, 2); break;
            case 3: Press(levelSelectBackButton, 3); break;
            case 4: Press(settingBackButton, 4); break;
            case 5: Press(gameOverBackButton, 5); break;
            case 6: Press(policyBackButton, 6); break;
            case 7: Press(leaderBoardBackButton, 7); break;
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
            Press(gameOverBackButton, 5);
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

    /// <summary>The screen's back button, as a tap: its click handlers run (the game-over screen shows one of two).</summary>
    private void Press(UiButton? button, int state)
    {
        if (state == 5)
        {
            var screen = GameManager.Instance?.gameOverUI?.GetComponent<GameOverUI>();
            button = screen?.playAgainButton is { IsActiveAndEnabled: true } again ? again
                : screen?.nextRoundButton is { IsActiveAndEnabled: true } next ? next : button;
        }
        if (button == null)
        {
            Log.Warn($"The screen of menu state {state} has no back button.");
            return;
        }
        button.OnClick.Invoke();
    }
}
