
/*
 * Exercises ReplayLibrary on a real temporary folder: adding, keeping, pruning, listing and
 * deleting. The files come from ReplayFileTests.Sample, dated by each test, and the damaged ones
 * are written straight into the folder, past Add. Each test has a folder of its own, which Dispose
 * removes.
 */
namespace Ringout.Game.Tests.Replays;

/// <summary>The replay folder: the newest fifty and those kept, atomic files only the player may read, unplayable files listed with the reason.</summary>
public sealed class ReplayLibraryTests : IDisposable
{
    /// <summary>
    /// The folder does not exist yet: the library has to create it, with the access rights checked
    /// below.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "ringout-replay-library", Guid.NewGuid().ToString("N"), "replays");

    public void Dispose()
    {
        // Deletes the parent, the level with the unique name. A folder that was never made raises
        // an IOException as well, so it does not fail the test.
        try { Directory.Delete(Path.GetDirectoryName(folder)!, recursive: true); } catch (IOException) { }
    }

    private static byte[] Replay(DateTime when, bool kept = false) => ReplayFileTests.Sample(kept, when).ToBytes();

    [Fact]
    public void The_newest_fifty_stay_with_those_the_player_keeps()
    {
        var library = new ReplayLibrary(folder);
        var start = new DateTime(2027, 1, 3, 10, 0, 0, DateTimeKind.Utc);
        string? first = library.Add(Replay(start), start, 1);
        Assert.NotNull(first);
        // Add returns a bare file name, while SetKept takes a full path. Marking it before the
        // loop protects this oldest replay from the pruning that follows.
        Assert.True(library.SetKept(Path.Combine(folder, first!), true));
        // Three more than the limit: with a limit of fifty, minutes 1 to 53 are added, 1 to 3 are
        // dropped, and 4 to 53 stay beside the kept one, 51 in all.
        for (int i = 1; i <= ReplayLibrary.MaxUnkept + 3; i++)
        {
            var when = start.AddMinutes(i);
            library.Add(Replay(when), when, (ulong)i);
        }
        var list = library.List();
        Assert.Equal(ReplayLibrary.MaxUnkept + 1, list.Count);
        Assert.True(list.All(e => e.Playable));
        Assert.Contains(list, e => e.Name == first && e.Header!.Kept);
        // The three oldest unkept ones went; the newest is listed first.
        Assert.Equal(start.AddMinutes(ReplayLibrary.MaxUnkept + 3), list[0].Header!.RecordedUtc);
        Assert.DoesNotContain(list, e => e.Header!.RecordedUtc == start.AddMinutes(3));
        Assert.Contains(list, e => e.Header!.RecordedUtc == start.AddMinutes(4));
        // No file under the temporary name may be left once Add and SetKept are done.
        Assert.Empty(Directory.GetFiles(folder, "*.part"));

        // Let go of the kept one: it is now the oldest unkept, beyond the fifty.
        Assert.True(library.SetKept(Path.Combine(folder, first!), false));
        // Nothing calls Prune in between, so SetKept itself has to drop the replay it lets go.
        Assert.DoesNotContain(library.List(), e => e.Name == first);

        // Windows has no Unix file modes, and asking for them there throws.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(list[0].Path));
        }
    }

    [Fact]
    public void Damaged_and_foreign_files_are_listed_as_unplayable_with_the_reason()
    {
        var library = new ReplayLibrary(folder);
        var when = new DateTime(2027, 1, 3, 10, 0, 0, DateTimeKind.Utc);
        string good = library.Add(Replay(when), when, 7)!;
        File.WriteAllText(Path.Combine(folder, "notes.replay"), "hello");
        var cut = Replay(when.AddMinutes(1));
        File.WriteAllBytes(Path.Combine(folder, "match-cut.replay"), cut[..(cut.Length / 2)]);
        var old = ReplayFileTests.Sample(when: when.AddMinutes(2));
        old.GameVersion = "0.9.4";
        File.WriteAllBytes(Path.Combine(folder, "match-old.replay"), old.ToBytes());

        var list = library.List().ToDictionary(e => e.Name);
        Assert.True(list[good].Playable);
        Assert.Equal("not a replay file", list["notes.replay"].Problem);
        Assert.Contains("cut short", list["match-cut.replay"].Problem);
        Assert.False(list["match-old.replay"].Playable);
        Assert.Contains("version 0.9.4", list["match-old.replay"].Problem);

        // Pruning leaves files it cannot read alone; deleting works on this folder's files only.
        library.Prune();
        // All four remain: the good replay, the text file, the cut one and the one of another
        // version.
        Assert.Equal(4, library.List().Count);
        Assert.True(library.Delete(Path.Combine(folder, "match-cut.replay")));
        // A path outside the folder is answered with false, not with an exception.
        Assert.False(library.Delete(Path.Combine(Path.GetTempPath(), "elsewhere.replay")));
        Assert.Equal(3, library.List().Count);
    }
}
