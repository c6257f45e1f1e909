namespace Ringout.Engine;

/// <summary>
/// The player's data folder and the files in it are the player's alone (the preference store, the
/// device identifier and the log say who the player is to the game server). On Unix-like systems
/// the folder is 0700 and the files 0600 whatever the umask; on Windows the per-user folder's own
/// rights apply and nothing is changed.
/// </summary>
public static class OwnerOnly
{
    private const UnixFileMode Folder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode File = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Narrows an existing folder to 0700.</summary>
    public static void RestrictFolder(string path)
    {
        if (OperatingSystem.IsWindows() || !Directory.Exists(path)) return;
        try
        {
            if (System.IO.File.GetUnixFileMode(path) != Folder) System.IO.File.SetUnixFileMode(path, Folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"The rights of {path} could not be narrowed to its owner: {e.Message}");
        }
    }

    /// <summary>Narrows an existing file to 0600; a file that does not exist is left alone.</summary>
    public static void RestrictFile(string path)
    {
        if (OperatingSystem.IsWindows() || !System.IO.File.Exists(path)) return;
        try
        {
            if (System.IO.File.GetUnixFileMode(path) != File) System.IO.File.SetUnixFileMode(path, File);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"The rights of {path} could not be narrowed to its owner: {e.Message}");
        }
    }
}
