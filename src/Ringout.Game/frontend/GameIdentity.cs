using Ringout.Engine;

/// <summary>
/// What the game tells the engine's hosts about itself: its name, store identifier, log file and
/// the two fonts its texts and labels are set in (files of the game's content folder).
/// </summary>
public static class GameIdentity
{
    public const string Name = "Ringout";
    public const string Identifier = "com.ringout.game";
    public const string LogFileName = "ringout.log";
    public const string TitleFontPath = "fonts/Comfortaa-Bold.ttf";
    public const string BodyFontPath = "fonts/Lato-Bold.ttf";

    /// <summary>The host options with the game's own facts; the program adds its window and environment settings.</summary>
    public static HostOptions HostOptions => new()
    {
        Title = Name,
        Identifier = Identifier,
        LogFileName = LogFileName,
        TitleFontPath = TitleFontPath,
        BodyFontPath = BodyFontPath,
    };
}
