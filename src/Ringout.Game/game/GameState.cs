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

/// <summary>
/// The medals as the player reads them. The medals' own names stay short in data and code
/// (<see cref="Medal"/>); every screen shows these instead, so a lock, the level selection and the
/// game-over screen all call a medal the same.
/// </summary>
public static class MedalNames
{
    /// <summary>By medal index, BRONZE to DIAMOND.</summary>
    public static readonly string[] All = { "BRONZE", "SILVER", "GOLD", "PLATINUM", "DIAMOND" };

    /// <summary>The name of a medal; a medal outside the five prints as its number.</summary>
    public static string Of(Medal medal) =>
        (uint)medal < (uint)All.Length ? All[(int)medal] : ((int)medal).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
