/*
 * Checks how an AudioSource keeps its own account of playing, pausing and position with no sound
 * device attached, and how AudioClip finds the length of a sound file. The playback tests take a
 * host and a source from Source, give the source silent clips and move time on with host.Step. A
 * step lasts 0.1 s here, so an expected position is the number of steps times 0.1, less what a
 * pause, wrap or stop takes away. The file tests write hand-built WAV and OGG bytes, or a broken
 * file, into a temporary folder of their own and load them from there.
 */
using System.Buffers.Binary;
using System.Text;
using Ringout.Engine;

namespace Ringout.Engine.Tests.Audio;

public class AudioTests
{
    private static (HeadlessHost host, AudioSource source) Source(float frameTime = 0.1f)
    {
        var host = new HeadlessHost(frameTime: frameTime);
        var source = host.World.CreateObject("Music").AddComponent<AudioSource>();
        return (host, source);
    }

    /// <summary>
    /// The length is the sample count over the rate: 2 s at 1000 samples a second needs 2000 zeros.
    /// </summary>
    private static AudioClip Silence(float seconds, int rate = 1000) => AudioClip.FromSamples("tone", new float[(int)(seconds * rate)], rate);

    [Fact]
    public void Without_a_device_a_source_keeps_playing_pausing_and_its_position()
    {
        var (host, s) = Source();
        s.Clip = Silence(2f);
        Assert.Equal(2f, s.Length, 4);
        s.Play();
        host.World.Clock.TimeScale = 0f; // sound runs on real time: a paused game does not stop it
        host.Step(5);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.5f, s.Time, 3);
        s.Pause();
        // These five steps must add nothing: the position stays at 0.5 s, and after UnPause ten
        // more steps bring it to 1.5 s.
        host.Step(5);
        Assert.True(s.IsPaused);
        Assert.False(s.IsPlaying);
        Assert.Equal(0.5f, s.Time, 3);
        s.UnPause();
        host.Step(10);
        Assert.Equal(1.5f, s.Time, 3);
        s.Time = 0.25f;
        Assert.Equal(0.25f, s.Time, 3);
        // From 0.25 s, 18 steps would reach 2.05 s, just beyond the 2 s clip. Without Loop the
        // source stops there and its position goes back to 0.
        host.Step(18); // past the end
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
    }

    [Fact]
    public void A_looping_source_wraps_round_and_play_starts_from_the_top()
    {
        var (host, s) = Source();
        s.Clip = Silence(1f);
        s.Loop = true;
        s.Play();
        // Two whole rounds of the 1 s clip drop out, which leaves a position of 0.5 s.
        host.Step(25); // 2.5 s
        Assert.True(s.IsPlaying);
        Assert.Equal(0.5f, s.Time, 3);
        s.Play();
        Assert.Equal(0f, s.Time);
        s.Stop();
        Assert.False(s.IsPlaying);
        host.Step(3);
        Assert.Equal(0f, s.Time);
    }

    [Fact]
    public void One_shots_overlap_and_end_on_their_own_whatever_the_main_clip_does()
    {
        var (host, s) = Source();
        var hit = Silence(0.35f);
        s.PlayOneShot(hit);
        host.Step(2);
        s.PlayOneShot(hit, 0.5f);
        s.PlayOneShot(Silence(1f));
        Assert.Equal(3, s.OneShotsPlaying);
        Assert.False(s.IsPlaying); // one-shots are not the source's clip
        host.Step(2);              // the first has ended
        Assert.Equal(2, s.OneShotsPlaying);
        // The second hit has 0.15 s left and the 1 s clip 0.8 s, so one more second ends both.
        host.Step(10);
        Assert.Equal(0, s.OneShotsPlaying);
        s.PlayOneShot(null);
        Assert.Equal(0, s.OneShotsPlaying);
    }

    [Fact]
    public void Switching_the_source_off_stops_everything_and_mute_keeps_time()
    {
        var (host, s) = Source();
        s.Clip = Silence(5f);
        s.Mute = true;
        s.Play();
        s.PlayOneShot(Silence(1f));
        host.Step(3);
        Assert.True(s.IsPlaying);
        Assert.Equal(0f, s.EffectiveVolume);
        Assert.Equal(0.3f, s.Time, 3);
        // The clip still has 4.7 s to run and the one-shot 0.7 s, so only the switch can have
        // ended them.
        s.Enabled = false;
        Assert.False(s.IsPlaying);
        Assert.Equal(0, s.OneShotsPlaying);
    }

    [Fact]
    public void Sound_files_give_their_length_from_the_header()
    {
        string dir = Path.Combine(Path.GetTempPath(), $"ringout-audio-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        try
        {
            // 11025 frames at 22050 a second last 0.5 s. A frame holds a sample for both channels,
            // so the channel count must not shorten the result.
            File.WriteAllBytes(Path.Combine(dir, "click.wav"), Wav(sampleRate: 22050, channels: 2, frames: 11025));
            File.WriteAllBytes(Path.Combine(dir, "song.ogg"), Ogg(sampleRate: 44100, channels: 2, lastGranule: 44100L * 95));
            var wav = AudioClip.Load("click.wav", dir);
            Assert.False(wav.IsMissing);
            Assert.Equal(0.5f, wav.Length, 4);
            Assert.Equal(2, wav.Channels);
            var ogg = AudioClip.Load(Path.Combine(dir, "song.ogg"));
            Assert.Equal(95f, ogg.Length, 3);
            Assert.True(ogg.IsLong);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("absent.wav", null)]
    [InlineData("garbage.ogg", "this is not a sound")]
    public void A_missing_or_broken_sound_file_is_named_in_the_log_and_plays_as_silence(string name, string? content)
    {
        string dir = Path.Combine(Path.GetTempPath(), $"ringout-audio-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        var lines = new List<string>();
        using var listen = Log.Listen((level, line) => { if (level == LogLevel.Warning) lines.Add(line); });
        try
        {
            // Null content leaves the file unwritten, which makes the missing-file case.
            if (content != null) File.WriteAllText(Path.Combine(dir, name), content);
            var clip = AudioClip.Load(name, dir);
            Assert.True(clip.IsMissing);
            Assert.Equal(0f, clip.Length);
            Assert.Contains(lines, l => l.Contains(name));
            var (host, s) = Source();
            s.Clip = clip;
            s.Play();
            host.Step(1);
            Assert.False(s.IsPlaying);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Builds 16-bit PCM, where a frame takes channels * 2 bytes: 11025 stereo frames make 44100
    /// data bytes. The RIFF size counts what follows its own field, hence 36 header bytes plus the
    /// data.
    /// </summary>
    private static byte[] Wav(int sampleRate, int channels, int frames)
    {
        int dataBytes = frames * channels * 2;
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms, Encoding.ASCII);
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(sampleRate);
        w.Write(sampleRate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes); w.Write(new byte[dataBytes]);
        return ms.ToArray();
    }

    // Two OGG pages: the Vorbis identification packet and a last page carrying the final sample position.
    private static byte[] Ogg(int sampleRate, int channels, long lastGranule)
    {
        var ident = new byte[30];
        ident[0] = 1; "vorbis"u8.CopyTo(ident.AsSpan(1));
        ident[11] = (byte)channels;
        BinaryPrimitives.WriteInt32LittleEndian(ident.AsSpan(12), sampleRate);
        var ms = new MemoryStream();
        Page(ms, 0, ident);
        Page(ms, 0, new byte[200]);
        // The length comes from this page's sample position over the rate: 4189500 / 44100 = 95 s.
        // The zeros in the page bodies carry no sound.
        Page(ms, lastGranule, new byte[50]);
        return ms.ToArray();
    }

    /// <summary>
    /// The header is 27 fixed bytes plus a segment table of one entry, which holds the body length
    /// in a single byte. A body must therefore stay below 255 bytes; the largest one used here has
    /// 200. Header fields not set here stay zero.
    /// </summary>
    private static void Page(Stream s, long granule, byte[] body)
    {
        var h = new byte[27 + 1];
        "OggS"u8.CopyTo(h);
        BinaryPrimitives.WriteInt64LittleEndian(h.AsSpan(6), granule);
        h[26] = 1;
        h[27] = (byte)body.Length;
        s.Write(h);
        s.Write(body);
    }
}
