using System.Globalization;
using Ringout.Engine;

/// <summary>One file of the replay folder: its header, or why it cannot be played.</summary>
public sealed record ReplayEntry(string Path, ReplayFile? Header, string Problem)
{
    public string Name => System.IO.Path.GetFileName(Path);
    public bool Playable => Header != null && Problem.Length == 0;
}

/// <summary>
/// The data folder's replays/: one file per finished match, written atomically (a new name,
/// then a rename over nothing), the folder the player's alone (0700, files 0600). The newest
/// <see cref="MaxUnkept"/> are kept and older ones dropped, except those the player keeps.
/// </summary>
public sealed class ReplayLibrary
{
    public const string Extension = ".replay";
    /// <summary>Replays kept that the player has not asked to keep.</summary>
    public const int MaxUnkept = 50;

    public ReplayLibrary(string folder) => Folder = folder;

    public string Folder { get; }

    /// <summary>Writes a finished replay and drops the oldest beyond the limit; the file's name, or null when it could not be written (logged).</summary>
    public string? Add(byte[] bytes, DateTime recordedUtc, ulong fingerprint)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            OwnerOnly.RestrictFolder(Folder);
            string name = "match-" + recordedUtc.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + "-" +
                          MatchFingerprint.Text(fingerprint)[..8] + Extension;
            string path = Path.Combine(Folder, name);
            WriteAtomically(path, bytes);
            Prune();
            return name;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"The match's replay could not be kept in {Folder}: {e.Message}");
            return null;
        }
    }

    /// <summary>Every replay file, newest first, each with its header or the reason it cannot be played.</summary>
    public List<ReplayEntry> List()
    {
        var list = new List<ReplayEntry>();
        if (!Directory.Exists(Folder)) return list;
        foreach (var path in Directory.GetFiles(Folder, "*" + Extension))
        {
            byte[] bytes;
            try { bytes = File.ReadAllBytes(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                list.Add(new ReplayEntry(path, null, "it cannot be read: " + e.Message));
                continue;
            }
            var header = ReplayFile.ReadHeader(bytes, out var problem);
            if (header != null && header.GameVersion != MatchTape.GameVersion)
                problem = $"recorded by version {header.GameVersion} of the game (this is {MatchTape.GameVersion})";
            list.Add(new ReplayEntry(path, header, problem));
        }
        list.Sort(static (a, b) => string.CompareOrdinal(b.Name, a.Name));
        return list;
    }

    /// <summary>Marks a replay as kept (or not): rewritten atomically, so a crash leaves the old file or the new one.</summary>
    public bool SetKept(string path, bool kept)
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            if (ReplayFile.ReadHeader(bytes, out _) == null) return false;
            bytes[ReplayFile.KeptOffset] = kept ? (byte)1 : (byte)0;
            WriteAtomically(path, bytes);
            if (!kept) Prune();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"The replay {path} could not be marked: {e.Message}");
            return false;
        }
    }

    /// <summary>Deletes a replay file of this folder.</summary>
    public bool Delete(string path)
    {
        if (!string.Equals(Path.GetDirectoryName(Path.GetFullPath(path)), Path.GetFullPath(Folder).TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal))
            return false;
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"The replay {path} could not be deleted: {e.Message}");
            return false;
        }
    }

    /// <summary>Drops the oldest replays the player does not keep, beyond <see cref="MaxUnkept"/>; files that are no replays are left alone.</summary>
    public void Prune()
    {
        int unkept = 0;
        foreach (var entry in List())
        {
            if (entry.Header == null || entry.Header.Kept) continue;
            if (++unkept > MaxUnkept) Delete(entry.Path);
        }
    }

    private static void WriteAtomically(string path, byte[] bytes)
    {
        string temp = path + ".part";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            OwnerOnly.RestrictFile(temp);
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }
}
