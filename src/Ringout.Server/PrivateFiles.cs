namespace Ringout.Server;

/// <summary>
/// The data folder and the server's files in it are its owner's alone: the database holds every
/// player's id, which with the secret lets anyone act as that player. On Unix-like systems the
/// folder is 0700 and the files 0600 whatever the umask; on Windows the per-user folder's own
/// rights apply.
/// </summary>
internal static class PrivateFiles
{
    const UnixFileMode OwnerFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    const UnixFileMode OwnerFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Creates the folder as 0700, or narrows an existing one to that.</summary>
    public static void CreateFolder(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }
        Directory.CreateDirectory(path, OwnerFolder);
        if (File.GetUnixFileMode(path) != OwnerFolder)
            File.SetUnixFileMode(path, OwnerFolder);
    }

    /// <summary>Narrows an existing file to 0600; a file that does not exist is left alone.</summary>
    public static void RestrictFile(string path)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(path))
            return;
        if (File.GetUnixFileMode(path) != OwnerFile)
            File.SetUnixFileMode(path, OwnerFile);
    }

    /// <summary>Creates an empty 0600 file unless one exists, so that whatever opens it next keeps those rights.</summary>
    public static void CreateFile(string path)
    {
        if (OperatingSystem.IsWindows())
            return;
        try
        {
            using var _ = new FileStream(path, new FileStreamOptions
            {
                Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = OwnerFile,
            });
        }
        catch (IOException) when (File.Exists(path))
        {
            // There already: narrowed below.
        }
        RestrictFile(path);
    }
}
