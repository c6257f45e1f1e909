/// <summary>
/// The screen the back key serves. The numbers are the ones the screens have always set, so a
/// log line or a test that speaks of "menu state 5" still means the game-over screen.
/// </summary>
public enum MenuScreen
{
    MainMenu = 0,
    ItemSelect = 1,
    ColorSelect = 2,
    LevelSelect = 3,
    Settings = 4,
    GameOver = 5,
    Policy = 6,
    LeaderBoard = 7,
    Replays = 8,
    ReplayPlayback = 9,
    /// <summary>The lobby of a match of several players.</summary>
    Versus = 10,
    /// <summary>The result screen of a match of several players.</summary>
    VersusResult = 11,
}
