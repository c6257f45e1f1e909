namespace Ringout.Engine;

/// <summary>
/// The per-user folder that holds the preference store, the device identifier and the log. Where it
/// is placed is the application's choice (it hands the path to the host); the engine only makes
/// sure the folder exists and can be written before anything is stored there.
/// </summary>
public static class DataFolder
{
    /// <summary>Creates the folder if needed, proves it writable by writing a probe file, and narrows it to its owner (0700).</summary>
    /// <param name="folder">The folder.</param>
    /// <param name="overrideVariable">The environment variable that moves the folder, named in the error so the reader knows the way out.</param>
    /// <exception cref="DataFolderException">The folder cannot be created or written.</exception>
    public static string Ensure(string folder, string? overrideVariable = null)
    {
        try
        {
            OwnerOnly.CreateFolder(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new DataFolderException(folder, $"cannot be created: {e.Message}", overrideVariable, e);
        }
        var probe = Path.Combine(folder, $".write-probe-{Environment.ProcessId}");
        try
        {
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException(folder, $"cannot be written: {e.Message}", overrideVariable, e);
        }
        OwnerOnly.RestrictFolder(folder);
        return folder;
    }
}

/// <summary>The data folder cannot be created or written; the message says which and how to fix it.</summary>
public sealed class DataFolderException : Exception
{
    public DataFolderException(string folder, string problem, string? overrideVariable, Exception? inner)
        : base(overrideVariable == null
            ? $"The data folder {folder} {problem}."
            : $"The data folder {folder} {problem}. Set {overrideVariable} to a writable folder to use another one.", inner)
    {
        Folder = folder;
    }

    public string Folder { get; }
}
