using Ringout.Engine;

/// <summary>
/// Which screen of the main scene is open, for the back key: 0 the main menu, 1 the shop's item
/// view, 2 its colour view, 3 the level select, 4 the settings, 5 the game-over screen, 6 the
/// policy view, 7 the leaderboard. The state is static and outlives scene reloads.
/// </summary>
public class BackButtonHandler : Component
{
    public static int MenuState { get; private set; }

    public static void ChangeMenuState(int menuState) => MenuState = menuState;

    /// <summary>A fresh start of the application (tests run many in one process).</summary>
    internal static void ResetForNewProcess() => MenuState = 0;
}
