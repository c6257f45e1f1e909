using Ringout.Engine;

/// <summary>
/// Which screen of the main scene is open, for the back key: 0 the main menu, 1 the shop's item
/// view, 2 its colour view, 3 the level select, 4 the settings, 5 the game-over screen, 6 the
/// policy view, 7 the leaderboard. The state is kept once per world and outlives scene reloads.
/// </summary>
public class BackButtonHandler : Component
{
    private sealed class KeptState { public int menuState; }

    public static int MenuState
    {
        get => World.RunningState<KeptState>().menuState;
        private set => World.RunningState<KeptState>().menuState = value;
    }

    public static void ChangeMenuState(int menuState) => MenuState = menuState;
}
