/// <summary>The game's analytics events; each travels under its name exactly as written here.</summary>
public enum CustomEvents
{
    /// <summary>Every third won match of one run of the game.</summary>
    win_3_times,
    /// <summary>The consent was confirmed with the age box unticked.</summary>
    below_16_age,
    /// <summary>The consent was confirmed with the age box ticked.</summary>
    above_16_age,
    /// <summary>A win raised the player's level ("medal", "level").</summary>
    levelup_medal,
    /// <summary>The player's style was saved (the four items and the three colours).</summary>
    skin_items,
}
