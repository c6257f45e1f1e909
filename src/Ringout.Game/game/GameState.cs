/// <summary>What the match is doing: fighters may move only in <see cref="Play"/>.</summary>
public enum GameState
{
    /// <summary>Menus, the line-up, and everything after the match is decided.</summary>
    Main = 0,
    /// <summary>The fighters may move and the bots chase.</summary>
    Play = 1,
    /// <summary>Never entered by the controller; readers treat it like <see cref="Main"/>.</summary>
    Shop = 2,
}

/// <summary>The five medals of the player's progress; the top rank themes like <see cref="DIAMND"/>.</summary>
public enum Medal
{
    BRONZE = 0,
    SILVR = 1,
    GOLD = 2,
    PLATIN = 3,
    DIAMND = 4,
}
