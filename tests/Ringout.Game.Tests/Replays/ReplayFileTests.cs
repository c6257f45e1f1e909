
/*
 * Writes a hand-made replay to bytes and reads it back, whole, damaged or with another version.
 * Sample builds the replay, and ReplayLibraryTests uses it too. ReplayFile.Read and ReadHeader
 * answer a bad file with null and a reason, while ReplayPlayback.Play answers with an outcome that
 * carries the refusal.
 */
namespace Ringout.Game.Tests.Replays;

/// <summary>The replay file: what goes in comes out, and what is not a sound replay of this game is refused with its reason.</summary>
public sealed class ReplayFileTests
{
    /// <summary>
    /// The values are made up to exercise the format and come from no match, so the result is good
    /// for reading and listing, not for playing to its fingerprint.
    /// </summary>
    internal static ReplayFile Sample(bool kept = false, DateTime? when = null, ulong fingerprint = 0x1234_5678_9abc_def0UL)
    {
        var f = new ReplayFile
        {
            GameVersion = MatchTape.GameVersion, RecordedUtc = when ?? new DateTime(2027, 1, 3, 12, 0, 0, DateTimeKind.Utc),
            Position = 21, Won = true, Score = 735, KnockOuts = 2, Bumps = 7, Bots = 11, Duration = 23.85f,
            Fingerprint = fingerprint, Kept = kept, Seed = 3, RandomState = 0xfeed_beefUL,
            Clock = new Ringout.Engine.ClockState(5.5, 5.5, 330, 275, 0.0133f, 1f), CountryIndex = 4, CountryId = "AT",
            FrameQuantum = 1f / 1024f,
        };
        f.Preferences.Add(new ReplayPreference("plGemIndex", Ringout.Engine.PreferenceKind.Int, 4, 0f, ""));
        f.Preferences.Add(new ReplayPreference("inputPlayer", Ringout.Engine.PreferenceKind.String, 0, 0f, "Tester"));
        // A steady frame rate with a stall, and one frame that is no whole number of quanta.
        for (int i = 0; i < 300; i++) f.frameQuanta.Add(i == 100 ? 40 : 17);
        // Zero quanta marks a frame whose exact length stands in rawFrames: 0.0123456 s would be
        // about 12.64 quanta.
        f.frameQuanta.Add(0);
        f.rawFrames.Add(0.0123456f);
        for (int i = 0; i < 250; i++) f.steering.Add(i < 50 ? 1.5707964f : i * 0.01f);
        // The cast wraps at 256, so the checks use the whole byte range: index 37 gives 259,
        // stored as 3.
        for (int i = 0; i < 250; i++) f.stepChecks.Add((byte)(i * 7));
        f.Events.Add(new ReplayEvent(1, ReplayEventKind.PlayPressed, AfterFrame: true));
        f.Events.Add(new ReplayEvent(2, ReplayEventKind.BattleAnswer, AfterFrame: false, 21, "{\"token\":\"t\",\"players\":[]}", 638_000_000_000_000_000));
        return f;
    }

    [Fact]
    public void What_is_written_reads_back_the_same()
    {
        var f = Sample();
        var back = ReplayFile.Read(f.ToBytes(), out var problem);
        Assert.True(back != null, problem);
        Assert.Equal((f.GameVersion, f.RecordedUtc, f.Position, f.Won, f.Score, f.KnockOuts, f.Bumps, f.Bots, f.Duration, f.Fingerprint, f.Kept),
                     (back!.GameVersion, back.RecordedUtc, back.Position, back.Won, back.Score, back.KnockOuts, back.Bumps, back.Bots, back.Duration, back.Fingerprint, back.Kept));
        Assert.Equal((f.Seed, f.RandomState, f.Clock, f.CountryIndex, f.CountryId, f.FrameQuantum),
                     (back.Seed, back.RandomState, back.Clock, back.CountryIndex, back.CountryId, back.FrameQuantum));
        Assert.Equal(f.Preferences, back.Preferences);
        Assert.Equal(f.Events, back.Events);
        Assert.Equal(f.steering, back.steering);
        Assert.Equal(f.stepChecks, back.stepChecks);
        // FrameLength carries its place in the raw lengths through the ref argument, so each
        // replay needs its own counter, starting at 0 and read in frame order. Comparing bits
        // demands the identical float.
        int a = 0, b = 0;
        for (int i = 0; i < f.FrameCount; i++)
            Assert.Equal(BitConverter.SingleToUInt32Bits(f.FrameLength(i, ref a)), BitConverter.SingleToUInt32Bits(back.FrameLength(i, ref b)));
        // Starts over and walks up to the last frame, so that the counter stands at the raw length
        // when that frame is read.
        b = 0;
        for (int i = 0; i < f.FrameCount - 1; i++) back.FrameLength(i, ref b);
        Assert.Equal(0.0123456f, back.FrameLength(f.FrameCount - 1, ref b));
    }

    /// <summary>
    /// Each row holds a name, the damage and a part of the expected reason. Byte 4 carries the
    /// layout number, which the reason repeats, and the flipped byte leaves the length as it was,
    /// so only the check can reveal it.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damaged => new()
    {
        { "empty", _ => Array.Empty<byte>(), "not a replay file" },
        { "another kind of file", b => "GIF89a"u8.ToArray().Concat(b).ToArray(), "not a replay file" },
        { "cut short", b => b[..^10], "cut short" },
        { "bytes beyond its end", b => b.Concat(new byte[] { 1, 2, 3 }).ToArray(), "beyond its end" },
        { "a flipped byte in the inputs", b => { var c = (byte[])b.Clone(); c[^20] ^= 0x40; return c; }, "check does not match" },
        { "another layout", b => { var c = (byte[])b.Clone(); c[4] = 9; return c; }, "another layout (9" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_or_foreign_file_is_refused_with_the_reason(string what, Func<byte[], byte[]> damage, string reason)
    {
        var bytes = damage(Sample().ToBytes());
        Assert.Null(ReplayFile.Read(bytes, out var problem));
        Assert.Contains(reason, problem);
        // The header alone is refused too, even when the damage lies near the end of the file. Its
        // wording is left open: some reason must be given.
        Assert.Null(ReplayFile.ReadHeader(bytes, out var headerProblem));
        Assert.False(string.IsNullOrEmpty(headerProblem), what);
    }

    [Fact]
    public void A_replay_of_another_game_version_is_refused_up_front_naming_the_version()
    {
        var f = Sample();
        // Changed before the bytes are written, so the file is sound in itself and only the
        // version speaks against it.
        f.GameVersion = "0.9.4";
        var outcome = ReplayPlayback.Play(f.ToBytes());
        Assert.False(outcome.Played);
        Assert.Contains("version 0.9.4", outcome.Refused);
        Assert.Contains(MatchTape.GameVersion, outcome.Refused);
    }
}
