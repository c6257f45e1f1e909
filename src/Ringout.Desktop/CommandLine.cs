using Ringout.Engine;

namespace Ringout.Desktop;

/// <summary>
/// What `ringout` takes on its command line: nothing to play, `--version` or `--help`. The game's
/// settings are environment variables, so a player's shortcut and a check's script start the same
/// program; <see cref="Settings"/> is the list `--help` prints.
/// </summary>
public static class CommandLine
{
    public const string Accepted = "ringout takes no arguments to play, or one of --version, --help";

    /// <summary>The program's version, the one set for every project of the game (e.g. "1.0.0").</summary>
    public static string Version { get; } = AppFacts.VersionOf(typeof(CommandLine).Assembly);

    /// <summary>The settings the program reads from its environment, with what each does.</summary>
    public static readonly IReadOnlyList<(string Name, string Meaning)> Settings =
    [
        ("RINGOUT_HOME", "the data folder (progress, settings, the log); default the per-user one: ~/.local/share/ringout on Linux ($XDG_DATA_HOME/ringout when set), %APPDATA%\\Ringout on Windows, ~/Library/Application Support/Ringout on macOS"),
        ("RINGOUT_SERVER", "a game server elsewhere, e.g. https://host/api/; default the one inside the game on 127.0.0.1"),
        ("RINGOUT_SECRET_KEY", "the 16-character secret the server of RINGOUT_SERVER signs with"),
        ("RINGOUT_DEFAULT_COUNTRY", "the country (two letters) the game's own server places you in, for your flag; default the machine's region"),
        ("RINGOUT_LOCATION_SERVICE", "where the game asks for your public address and country; default the game server's /location"),
        ("RINGOUT_STORE_PAGE", "the store page the update popups open, up to the application identifier"),
        ("RINGOUT_WINDOW_SIZE", "WIDTHxHEIGHT: the window's size at start"),
        ("RINGOUT_VSYNC", "0: frames as fast as they can be drawn"),
        ("RINGOUT_ANTIALIAS", "0: no multisampling (slow software renderers)"),
        ("RINGOUT_SCREENSHOT", "for checks: a PNG file the window writes once, after frame RINGOUT_SCREENSHOT_FRAME (default 60) of scene RINGOUT_SCREENSHOT_SCENE when set"),
        ("RINGOUT_SCREENSHOT_FRAME", "for checks: the frame of that picture"),
        ("RINGOUT_SCREENSHOT_SCENE", "for checks: the scene (0 the intro, 1 the main scene) whose frame counts"),
        ("RINGOUT_QUIT_AFTER_FRAMES", "for checks: the window closes after that many frames"),
    ];

    /// <summary>
    /// Answers the command line: null when the game is to be played; otherwise the exit code, the
    /// answer written (0 for --version and --help, 2 with what is accepted for anything else).
    /// </summary>
    public static int? Answer(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        if (args.Count == 0) return null;
        if (args.Count == 1 && args[0] is "--version" or "-V")
        {
            output.WriteLine($"ringout {Version}");
            return 0;
        }
        if (args.Count == 1 && args[0] is "--help" or "-h")
        {
            output.Write(Help());
            return 0;
        }
        error.WriteLine($"{Accepted} (it was given \"{string.Join(' ', args)}\"); see ringout --help.");
        return 2;
    }

    /// <summary>The text of --help: what the program is, its arguments and its settings.</summary>
    public static string Help()
    {
        var text = new System.Text.StringBuilder();
        text.AppendLine($"Ringout {Version}: a 3D arena brawler. Push them all into the water.");
        text.AppendLine();
        text.AppendLine("usage: ringout             play (the game's own server runs inside it on 127.0.0.1)");
        text.AppendLine("       ringout --version   print the version");
        text.AppendLine("       ringout --help      print this");
        text.AppendLine();
        text.AppendLine("Settings (environment variables, all optional):");
        int width = Settings.Max(s => s.Name.Length);
        foreach (var (name, meaning) in Settings)
            text.AppendLine($"  {name.PadRight(width)}  {meaning}");
        return text.ToString();
    }
}
