namespace Ringout.Engine;

/// <summary>Samples made by code, with their rate and channel count.</summary>
public sealed record MadeSound(float[] Samples, int SampleRate, int Channels);

/// <summary>
/// Keeps sounds made by code as WAV files in a folder, so they are made once and read after.
/// Each file carries a check of its recipe key and its data: a file that is damaged, cut off or
/// made by another version of the recipe is made again (with one log line). Without a folder,
/// or when the folder cannot be written, the sound is made and held in memory instead.
/// </summary>
public sealed class ClipCache
{
    public ClipCache(string? folder) => Folder = folder;

    /// <summary>Where the files go; null keeps every sound in memory.</summary>
    public string? Folder { get; }

    /// <summary>The file a sound of this name lives in (null without a folder).</summary>
    public string? PathOf(string name) => Folder == null ? null : System.IO.Path.Combine(Folder, name + ".wav");

    /// <summary>
    /// The clip named <paramref name="name"/>: read from its file when that is intact and was made
    /// for <paramref name="key"/>, otherwise made by <paramref name="make"/> and written.
    /// </summary>
    public AudioClip Get(string name, string key, Func<MadeSound> make)
    {
        var path = FileFor(name, key, out var kept);
        if (kept != null) return kept;
        if (path == null) return InMemory(name, make());
        var sound = make();
        try
        {
            WaveFile.Write(path, sound.Samples, sound.SampleRate, sound.Channels, key);
            return AudioClip.Load(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"sound \"{path}\" cannot be written ({e.Message}); it is kept in memory");
            return InMemory(name, sound);
        }
    }

    /// <summary>
    /// As <see cref="Get(string, string, Func{MadeSound})"/>, for a long sound that
    /// <paramref name="write"/> writes to its file by itself (the path, the check key) without
    /// ever holding it whole; <paramref name="make"/> is used only where no file can be written.
    /// </summary>
    public AudioClip Get(string name, string key, Func<MadeSound> make, Action<string, string> write)
    {
        var path = FileFor(name, key, out var kept);
        if (kept != null) return kept;
        if (path == null) return InMemory(name, make());
        try
        {
            write(path, key);
            return AudioClip.Load(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"sound \"{path}\" cannot be written ({e.Message}); it is kept in memory");
            return InMemory(name, make());
        }
    }

    /// <summary>
    /// The file for a sound of this name (null without a folder); <paramref name="kept"/> is the
    /// clip read from it when the file is intact and was made for <paramref name="key"/>.
    /// </summary>
    private string? FileFor(string name, string key, out AudioClip? kept)
    {
        if (name.Length == 0 || name.IndexOfAny(System.IO.Path.GetInvalidFileNameChars()) >= 0 || name.Contains(".."))
            throw new ArgumentException($"\"{name}\" cannot name a sound file", nameof(name));
        kept = null;
        var path = PathOf(name);
        if (path == null || !File.Exists(path)) return path;
        // Sounds kept by an older version of the program may still be open to every user.
        OwnerOnly.RestrictFolder(Folder!);
        OwnerOnly.RestrictFile(path);
        if (WaveFile.IsIntact(path, key)) kept = AudioClip.Load(path);
        else Log.Info($"sound \"{path}\" is damaged or from an older recipe; making it again");
        return path;
    }

    private static AudioClip InMemory(string name, MadeSound s) => AudioClip.FromSamples(name, s.Samples, s.SampleRate, s.Channels);
}
