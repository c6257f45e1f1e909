using Microsoft.Win32.SafeHandles;

namespace Ringout.Engine;

/// <summary>
/// The player's data folder and the files in it are the player's alone (the preference store, the
/// device identifier and the log say who the player is to the game server; the rest, the made
/// sounds, the renderer note, pictures and recordings, is nobody else's business either). On
/// Unix-like systems every folder is 0700 and every file 0600 whatever the umask; on Windows the
/// per-user folder's own rights apply and nothing is changed.
/// Whatever writes into the data folder makes its folders with <see cref="CreateFolder"/> and its
/// files with <see cref="CreateFile"/> or <see cref="WriteAllText"/>: a file is born 0600, so no
/// other user can open it in the moment between its creation and a later narrowing.
/// </summary>
public static class OwnerOnly
{
    private const UnixFileMode Folder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode File = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// Creates the folder (and any missing parent) as 0700, or narrows an existing one to that.
    /// Parents that already exist keep their rights: the data folder may sit in a shared place.
    /// </summary>
    public static string CreateFolder(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return path;
        }
        Directory.CreateDirectory(path, Folder);
        RestrictFolder(path);
        return path;
    }

    /// <summary>
    /// Opens a file as <see cref="FileStream"/> would, made 0600 if it is created and narrowed to
    /// 0600 if it was there (an existing file keeps its rights when it is opened for writing).
    /// </summary>
    public static FileStream CreateFile(string path, FileMode mode, FileAccess access = FileAccess.Write, FileShare share = FileShare.None,
                                        int bufferSize = 4096, FileOptions options = FileOptions.None)
    {
        var settings = new FileStreamOptions { Mode = mode, Access = access, Share = share, BufferSize = bufferSize, Options = options };
        if (!OperatingSystem.IsWindows()) settings.UnixCreateMode = File;
        var stream = new FileStream(path, settings);
        Narrow(stream.SafeFileHandle, path);
        return stream;
    }

    /// <summary>Writes the whole text (UTF-8) into a 0600 file, replacing what it held.</summary>
    public static void WriteAllText(string path, string text)
    {
        using var stream = CreateFile(path, FileMode.Create);
        using var writer = new StreamWriter(stream);
        writer.Write(text);
    }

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

    private static void Narrow(SafeFileHandle handle, string path)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            if (System.IO.File.GetUnixFileMode(handle) != File) System.IO.File.SetUnixFileMode(handle, File);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"The rights of {path} could not be narrowed to its owner: {e.Message}");
        }
    }
}
