using System.Runtime.Versioning;
using Ringout.Engine;
using Xunit;

namespace Ringout.Engine.Tests.Storage;

/// <summary>
/// What the engine writes into a data folder (the made sounds and their folder, the store, the
/// log, notes and pictures through the shared helper) is the owner's alone, whatever the umask
/// and whatever rights an older version left behind.
/// </summary>
[UnsupportedOSPlatform("windows")]
public class OwnerOnlyTests
{
    private const UnixFileMode Folder0700 = (UnixFileMode)0b111_000_000;
    private const UnixFileMode File0600 = (UnixFileMode)0b110_000_000;

    private static void AssertOwnerOnly(string root)
    {
        Assert.Equal(Folder0700, File.GetUnixFileMode(root));
        foreach (var dir in Directory.GetDirectories(root, "*", SearchOption.AllDirectories))
            Assert.True(File.GetUnixFileMode(dir) == Folder0700, $"{dir} is {File.GetUnixFileMode(dir)}");
        foreach (var file in Directory.GetFiles(root, "*", SearchOption.AllDirectories))
            Assert.True(File.GetUnixFileMode(file) == File0600, $"{file} is {File.GetUnixFileMode(file)}");
    }

    private static MadeSound Beep() => new(new float[64], 22050, 1);

    [UnixFact]
    public void Sounds_made_into_a_new_folder_are_born_owner_only()
    {
        using var dir = new TempFolder();
        string data = OwnerOnly.CreateFolder(Path.Combine(dir.Path, "data"));
        var cache = new ClipCache(Path.Combine(data, "sounds"));
        cache.Get("beep", "k1", Beep);
        cache.Get("long", "k1", Beep, (path, key) => WaveFile.Write(path, new float[64], 22050, 1, key));
        OwnerOnly.WriteAllText(Path.Combine(data, "note.txt"), "renderer");
        string shots = OwnerOnly.CreateFolder(Path.Combine(data, "shots"));
        OwnerOnly.CreateFile(Path.Combine(shots, "a.png"), FileMode.Create).Dispose();
        Assert.True(File.Exists(Path.Combine(data, "sounds", "beep.wav")));
        AssertOwnerOnly(data);
    }

    [UnixFact]
    public void Sounds_and_files_left_open_to_others_by_an_older_version_are_narrowed_when_used()
    {
        using var dir = new TempFolder();
        string data = OwnerOnly.CreateFolder(Path.Combine(dir.Path, "data"));
        string sounds = Path.Combine(data, "sounds");
        new ClipCache(sounds).Get("beep", "k1", Beep);
        File.SetUnixFileMode(sounds, (UnixFileMode)0b111_101_101);
        File.SetUnixFileMode(Path.Combine(sounds, "beep.wav"), (UnixFileMode)0b110_100_100);
        string note = Path.Combine(data, "note.txt");
        File.WriteAllText(note, "old");
        File.SetUnixFileMode(note, (UnixFileMode)0b110_100_100);

        // A later start reads the kept sound and rewrites the note.
        new ClipCache(sounds).Get("beep", "k1", () => throw new InvalidOperationException("the kept sound should be read, not made"));
        OwnerOnly.WriteAllText(note, "new");
        Assert.Equal("new", File.ReadAllText(note));
        AssertOwnerOnly(data);
    }
}

/// <summary>A test of Unix file rights: skipped on Windows, where the per-user folder's own rights apply.</summary>
public sealed class UnixFactAttribute : FactAttribute
{
    public UnixFactAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "Unix file rights: on Windows the per-user folder's own rights apply";
    }
}
