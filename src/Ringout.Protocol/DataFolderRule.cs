namespace Ringout.Protocol;

/// <summary>
/// Where an application keeps its per-user data: the "&lt;NAME&gt;_HOME" variable when set (tests,
/// portable installs), otherwise $XDG_DATA_HOME/&lt;name&gt; (a relative XDG path is ignored, as the
/// base-directory convention says) or ~/.local/share/&lt;name&gt; on Linux, %APPDATA%\&lt;Name&gt; on
/// Windows and ~/Library/Application Support/&lt;Name&gt; on macOS. The game and the server place
/// their files by this one rule.
/// </summary>
public static class DataFolderRule
{
    /// <summary>The game's application name.</summary>
    public const string GameName = "Ringout";

    /// <summary>The variable that overrides the folder: "RINGOUT_HOME" for the game.</summary>
    public static string HomeVariable(string appName) => appName.ToUpperInvariant() + "_HOME";

    /// <summary>Where the folder is, reading the environment through <paramref name="env"/>; nothing is touched on disk.</summary>
    /// <exception cref="InvalidOperationException">Neither the override nor a home folder is known.</exception>
    public static string Locate(string appName, Func<string, string?> env)
    {
        ArgumentException.ThrowIfNullOrEmpty(appName);
        ArgumentNullException.ThrowIfNull(env);
        string homeVariable = HomeVariable(appName);
        var home = env(homeVariable);
        if (!string.IsNullOrWhiteSpace(home)) return Path.GetFullPath(home);

        if (OperatingSystem.IsWindows())
        {
            var appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            if (string.IsNullOrEmpty(appData)) throw NoHome(homeVariable, "the application data folder (%APPDATA%) is not known");
            return Path.Combine(appData, appName);
        }

        var user = env("HOME");
        if (string.IsNullOrEmpty(user)) user = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
        {
            if (string.IsNullOrEmpty(user)) throw NoHome(homeVariable, "the home folder is not known");
            return Path.Combine(user, "Library", "Application Support", appName);
        }

        string lower = appName.ToLowerInvariant();
        var xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, lower);
        if (string.IsNullOrEmpty(user)) throw NoHome(homeVariable, "neither XDG_DATA_HOME nor the home folder is known");
        return Path.Combine(user, ".local", "share", lower);
    }

    /// <summary>The game's folder from the process environment.</summary>
    public static string LocateGame() => Locate(GameName, Environment.GetEnvironmentVariable);

    private static InvalidOperationException NoHome(string variable, string why) =>
        new($"The data folder cannot be placed: {why}; set {variable} to a writable folder.");
}
