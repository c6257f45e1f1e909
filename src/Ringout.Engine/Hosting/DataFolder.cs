namespace Ringout.Engine;

/// <summary>
/// The per-user folder that holds the preference store, the device identifier, the embedded
/// server's database and the log: RINGOUT_HOME when set (tests, portable installs), otherwise
/// $XDG_DATA_HOME/ringout or ~/.local/share/ringout on Linux, %APPDATA%\Ringout on Windows and
/// ~/Library/Application Support/Ringout on macOS.
/// </summary>
public static class DataFolder
{
    public const string HomeVariable = "RINGOUT_HOME";

    /// <summary>The data folder, created if missing and checked to be writable.</summary>
    /// <exception cref="DataFolderException">The folder cannot be found, created or written.</exception>
    public static string Resolve() => Ensure(Locate());

    /// <summary>Where the data folder is, without touching the disk.</summary>
    public static string Locate() => Locate(Environment.GetEnvironmentVariable);

    /// <summary>Where the data folder is, reading the environment through <paramref name="env"/>.</summary>
    public static string Locate(Func<string, string?> env)
    {
        var home = env(HomeVariable);
        if (!string.IsNullOrWhiteSpace(home)) return Path.GetFullPath(home);

        if (OperatingSystem.IsWindows())
        {
            var appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            if (string.IsNullOrEmpty(appData)) throw NoHome("the application data folder (%APPDATA%) is not known");
            return Path.Combine(appData, "Ringout");
        }

        var user = env("HOME");
        if (string.IsNullOrEmpty(user)) user = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
        {
            if (string.IsNullOrEmpty(user)) throw NoHome("the home folder is not known");
            return Path.Combine(user, "Library", "Application Support", "Ringout");
        }

        // Relative XDG paths are to be ignored, as the base-directory convention says.
        var xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "ringout");
        if (string.IsNullOrEmpty(user)) throw NoHome("neither XDG_DATA_HOME nor the home folder is known");
        return Path.Combine(user, ".local", "share", "ringout");
    }

    /// <summary>Creates the folder if needed and proves it writable by writing a probe file.</summary>
    public static string Ensure(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new DataFolderException(folder, $"cannot be created: {e.Message}", e);
        }
        var probe = Path.Combine(folder, $".write-probe-{Environment.ProcessId}");
        try
        {
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException(folder, $"cannot be written: {e.Message}", e);
        }
        return folder;
    }

    private static DataFolderException NoHome(string why) =>
        new("", $"cannot be placed: {why}; set {HomeVariable} to a writable folder", null);
}

/// <summary>The data folder cannot be found, created or written; the message says which and how to fix it.</summary>
public sealed class DataFolderException : Exception
{
    public DataFolderException(string folder, string problem, Exception? inner)
        : base(folder.Length == 0
            ? $"The data folder {problem}."
            : $"The data folder {folder} {problem}. Set {DataFolder.HomeVariable} to a writable folder to use another one.", inner)
    {
        Folder = folder;
    }

    public string Folder { get; }
}
