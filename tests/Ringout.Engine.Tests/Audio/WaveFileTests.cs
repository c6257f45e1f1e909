/*
 * Tests how sounds are stored as WAV files and kept in a folder by ClipCache. A cached file
 * carries a check tied to the recipe key, so a lookup reads the file when both fit and otherwise
 * makes the sound again through the callback it was given. The tests count callback calls to tell
 * a read from a remake, and open a second ClipCache on the same folder to show that the file
 * itself carries the sound over. They also cover long sounds written in blocks, caches that have
 * no usable folder, and names that would lead outside it.
 */
using Ringout.Engine;
using Ringout.Engine.Tests.Storage;

namespace Ringout.Engine.Tests.Audio;

public class WaveFileTests
{
    /// <summary>
    /// Seed and settings are fixed, so repeated calls give the same samples; the byte comparisons
    /// below rely on that.
    /// </summary>
    private static MadeSound Tone(float hz = 440f) => new(SfxRenderer.Render(new[] { new SfxLayer { StartHz = hz, EndHz = hz, Length = 0.1f } }, 1), 44100, 1);

    [Fact]
    public void A_written_file_reads_back_as_the_same_samples_and_length()
    {
        using var dir = new TempFolder();
        var stereo = new float[] { 0f, 0.5f, -0.5f, 1f, -1f, 0.25f };
        string path = Path.Combine(dir.Path, "x.wav");
        WaveFile.Write(path, stereo, 22050, 2, "key");
        var (samples, rate, channels) = WaveFile.Read(path);
        Assert.Equal((22050, 2), (rate, channels));
        Assert.Equal(stereo.Length, samples.Length);
        // Samples are compared to three decimals, which leaves room for rounding in the stored
        // format.
        for (int i = 0; i < stereo.Length; i++) Assert.Equal(stereo[i], samples[i], 3);
        var clip = AudioClip.Load(path);
        Assert.False(clip.IsMissing);
        // Six interleaved values in two channels are three frames, so the clip lasts 3 / 22050 s,
        // not 6 / 22050 s.
        Assert.Equal(3f / 22050f, clip.Length, 6);
        Assert.True(WaveFile.IsIntact(path, "key"));
        Assert.False(WaveFile.IsIntact(path, "another recipe"));
    }

    [Theory]
    [InlineData("flip")]      // one byte of the sound changed
    [InlineData("truncate")]  // the end of the file lost
    [InlineData("garbage")]   // not a sound at all
    [InlineData("nocheck")]   // a plain WAV without the check
    public void A_damaged_cached_sound_is_made_again(string damage)
    {
        using var dir = new TempFolder();
        var cache = new ClipCache(dir.Path);
        int made = 0;
        MadeSound Make() { made++; return Tone(); }
        cache.Get("tone", "k1", Make);
        string path = cache.PathOf("tone")!;
        var good = File.ReadAllBytes(path);
        switch (damage)
        {
            // The damage goes into a clone, because the untouched bytes are compared with the
            // remade file at the end.
            case "flip": { var b = (byte[])good.Clone(); b[^100] ^= 0x5A; File.WriteAllBytes(path, b); break; }
            case "truncate": File.WriteAllBytes(path, good[..(good.Length / 2)]); break;
            case "garbage": File.WriteAllText(path, "not a sound"); break;
            // The samples here are valid and the same as before; only the key is left out, so the
            // missing check alone must cause the remake.
            default: WaveFile.Write(path, Tone().Samples, 44100, 1); break;
        }
        var lines = new List<string>();
        using (Log.Listen((_, line) => lines.Add(line)))
        {
            // The same cache object is asked again, so having made the sound once must not keep it
            // from checking the file.
            var clip = cache.Get("tone", "k1", Make);
            Assert.False(clip.IsMissing);
            Assert.Equal(0.1f, clip.Length, 3);
        }
        Assert.Equal(2, made);
        // The remade file replaces the damaged one and matches the first byte for byte.
        Assert.Equal(good, File.ReadAllBytes(path));
        Assert.Contains(lines, l => l.Contains("damaged") && l.Contains("tone.wav"));
    }

    [Fact]
    public void An_intact_cached_sound_is_read_and_not_made_again_unless_its_recipe_changed()
    {
        using var dir = new TempFolder();
        var cache = new ClipCache(dir.Path);
        int made = 0;
        MadeSound Make() { made++; return Tone(); }
        var first = cache.Get("tone", "k1", Make);
        var second = new ClipCache(dir.Path).Get("tone", "k1", Make);
        Assert.Equal(1, made);
        Assert.Equal(first.Path, second.Path);
        // The name is unchanged and the file is intact, so only the new key can make this lookup
        // call Make.
        new ClipCache(dir.Path).Get("tone", "k2", Make);
        Assert.Equal(2, made);
    }

    [Fact]
    public void A_long_sound_is_written_by_its_own_writer_read_after_and_made_whole_only_without_a_folder()
    {
        using var dir = new TempFolder();
        int made = 0, written = 0;
        MadeSound Make() { made++; return Tone(); }
        void Write(string path, string key)
        {
            written++;
            var samples = Tone().Samples;
            int at = 0;
            // The writer asks for the samples block by block. The captured position moves on by
            // the length of each block, so the callback works for any block size as long as blocks
            // are asked for in order.
            WaveFile.Write(path, samples.Length, 44100, 1, key, next => { samples.AsSpan(at, next.Length).CopyTo(next); at += next.Length; });
        }
        var clip = new ClipCache(dir.Path).Get("tone", "k", Make, Write);
        Assert.Equal(0.1f, clip.Length, 3);
        new ClipCache(dir.Path).Get("tone", "k", Make, Write);
        Assert.Equal((0, 1), (made, written));
        // Writing in blocks must give the same bytes as encoding the whole sound at once.
        Assert.Equal(WaveFile.Encode(Tone().Samples, 44100, 1, "k"), File.ReadAllBytes(clip.Path!));
        // With no folder there is no path to write to, so Make is used although a writer was
        // passed, and the samples stay in the clip.
        var memory = new ClipCache(null).Get("tone", "k", Make, Write);
        Assert.NotNull(memory.Samples);
        Assert.Equal((1, 1), (made, written));
    }

    [Fact]
    public void Without_a_folder_or_when_it_cannot_be_written_the_sound_stays_in_memory()
    {
        var memory = new ClipCache(null).Get("tone", "k", () => Tone());
        Assert.Null(memory.Path);
        Assert.NotNull(memory.Samples);

        using var dir = new TempFolder();
        string blocked = Path.Combine(dir.Path, "file-not-folder");
        File.WriteAllText(blocked, "x"); // a file where the folder should be
        var lines = new List<string>();
        using (Log.Listen((level, line) => { if (level == LogLevel.Warning) lines.Add(line); }))
        {
            var clip = new ClipCache(blocked).Get("tone", "k", () => Tone());
            Assert.NotNull(clip.Samples);
            Assert.Equal(0.1f, clip.Length, 3);
        }
        // Failing to store the sound costs one warning and no exception; the caller still gets a
        // playable clip.
        Assert.Single(lines);
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData("")]
    public void A_sound_name_cannot_leave_the_folder(string name)
    {
        using var dir = new TempFolder();
        Assert.Throws<ArgumentException>(() => new ClipCache(dir.Path).Get(name, "k", () => Tone()));
    }
}
