using Ringout.Engine;

namespace Ringout.Game.Tests.Audio;

/// <summary>The three pieces, made once for the class (a few seconds).</summary>
public sealed class MusicFixture
{
    public IReadOnlyDictionary<string, MadeSound> Tracks { get; } =
        MusicTracks.All.AsParallel().ToDictionary(p => p.Name, MusicComposer.Render);
}

/// <summary>
/// The made sounds checked by measure instead of by ear: each is audible, each is unlike the
/// others, hits are noisy knocks rather than tones, and each piece of music is long enough, in
/// its planned key and tempo, full of notes, and wraps round without a click.
/// </summary>
public class MadeSoundTests(MusicFixture music) : IClassFixture<MusicFixture>
{
    private const int Rate = SfxRenderer.DefaultRate;

    private static float[] Effect(EffectSounds.Recipe r) => r.Make().Samples;

    [Fact]
    public void A_piece_written_to_its_file_a_stretch_at_a_time_is_the_piece_made_whole_byte_for_byte()
    {
        var plan = MusicTracks.All[0];
        string dir = Path.Combine(Path.GetTempPath(), "ringout-music-" + Guid.NewGuid().ToString("N"));
        try
        {
            string path = Path.Combine(dir, plan.Name + ".wav");
            MusicComposer.Write(plan, path, GameAudio.KeyOf(plan));
            var whole = music.Tracks[plan.Name];
            Assert.Equal(WaveFile.Encode(whole.Samples, whole.SampleRate, whole.Channels, GameAudio.KeyOf(plan)), File.ReadAllBytes(path));
            Assert.True(WaveFile.IsIntact(path, GameAudio.KeyOf(plan)));
            Assert.Equal(new[] { path }, Directory.GetFiles(dir)); // no scratch file left behind
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void There_are_three_clicks_three_hits_two_hard_hits_a_fall_and_a_splash_each_audible()
    {
        Assert.Equal(3, EffectSounds.HitVariants.Count);
        Assert.Equal(2, EffectSounds.HardHitVariants.Count);
        Assert.Equal(10, EffectSounds.All.Select(r => r.Name).Distinct().Count());
        foreach (var r in EffectSounds.All)
        {
            var s = Effect(r);
            Assert.True(AudioAnalysis.Rms(s) > 0.05f, $"{r.Name} is audible (RMS {AudioAnalysis.Rms(s):0.000})");
            Assert.InRange(AudioAnalysis.Peak(s), 0.5f, 1f);
            Assert.InRange(s.Length / (float)Rate, 0.05f, 1.5f);
            Assert.Equal(s, Effect(r)); // the seed makes the same sound again
        }
    }

    [Fact]
    public void No_two_effects_sound_alike()
    {
        // Every pair differs clearly in at least one way a listener hears: how long it rings (by a
        // fifth), how bright it is (by a sixth), or the shape of its spectrum (2.5 dB on average
        // over sixteen bands).
        var sounds = EffectSounds.All.ToDictionary(r => r.Name, Effect);
        var names = sounds.Keys.ToList();
        for (int i = 0; i < names.Count; i++)
            for (int j = i + 1; j < names.Count; j++)
            {
                float[] a = sounds[names[i]], b = sounds[names[j]];
                float lengths = Ratio(Ringing(a), Ringing(b));
                float brightness = Ratio(AudioAnalysis.SpectralCentroid(a, Rate), AudioAnalysis.SpectralCentroid(b, Rate));
                float shape = BandDistance(a, b);
                Assert.True(lengths > 1.2f || brightness > 1.17f || shape > 2.5f,
                    $"{names[i]} and {names[j]} are too alike (length ×{lengths:0.00}, brightness ×{brightness:0.00}, spectrum {shape:0.0} dB)");
            }
    }

    private static float Ratio(float a, float b) => MathF.Max(a, b) / MathF.Max(1e-6f, MathF.Min(a, b));

    /// <summary>Seconds until the sound stays below 3 % of its peak.</summary>
    private static float Ringing(float[] s)
    {
        float limit = AudioAnalysis.Peak(s) * 0.03f;
        int last = 0;
        for (int i = 0; i < s.Length; i++) if (MathF.Abs(s[i]) > limit) last = i;
        return last / (float)Rate;
    }

    /// <summary>The mean difference in decibels between two sounds' power in sixteen bands from 40 Hz up, each shape taken about its own mean.</summary>
    private static float BandDistance(float[] a, float[] b)
    {
        float[] Bands(float[] mono)
        {
            var p = AudioAnalysis.AverageSpectrum(mono, 2048);
            var f = new float[16];
            for (int band = 0; band < 16; band++)
            {
                double lo = 40 * Math.Pow(2, band * 0.625), hi = 40 * Math.Pow(2, (band + 1) * 0.625), sum = 0;
                for (int k = 1; k < p.Length; k++) { double hz = k * Rate / 2048.0; if (hz >= lo && hz < hi) sum += p[k]; }
                f[band] = (float)(10 * Math.Log10(sum + 1e-12));
            }
            float mean = f.Average();
            return f.Select(v => v - mean).ToArray();
        }
        var x = Bands(a);
        var y = Bands(b);
        return MathF.Sqrt(x.Zip(y, (u, v) => (u - v) * (u - v)).Average());
    }

    [Fact]
    public void Hits_are_knocks_of_bodies_not_beeps()
    {
        foreach (var r in EffectSounds.HitVariants.Concat(EffectSounds.HardHitVariants))
        {
            var s = Effect(r);
            // A beep puts nearly all its power in one narrow band; a knock spreads it.
            Assert.True(AudioAnalysis.TonalPeakShare(s, Rate) < 0.6f, $"{r.Name} is too tonal ({AudioAnalysis.TonalPeakShare(s, Rate):0.00})");
            // Its weight is low: the bulk of the power is below 1 kHz, with a bright edge on top.
            var p = AudioAnalysis.AverageSpectrum(s, 2048);
            double low = 0, all = 0;
            for (int k = 1; k < p.Length; k++) { all += p[k]; if (k * Rate / 2048 < 1000) low += p[k]; }
            Assert.True(low / all > 0.5, $"{r.Name} has its weight low ({low / all:0.00})");
            // It is over fast: the last third is far quieter than the first tenth.
            int n = s.Length;
            Assert.True(AudioAnalysis.Rms(s.AsSpan(2 * n / 3)) < 0.2f * AudioAnalysis.Rms(s.AsSpan(0, n / 10)), $"{r.Name} dies away");
        }
        // Hard hits are the heavier, longer ones.
        float Energy(EffectSounds.Recipe r) { var s = Effect(r); return AudioAnalysis.Rms(s) * AudioAnalysis.Rms(s) * s.Length; }
        Assert.True(EffectSounds.HardHitVariants.Min(Energy) > EffectSounds.HitVariants.Max(Energy));
    }

    [Fact]
    public void The_music_is_three_pieces_of_over_a_minute_each_loud_enough_and_in_range()
    {
        Assert.Equal(3, music.Tracks.Count);
        foreach (var plan in MusicTracks.All)
        {
            var t = music.Tracks[plan.Name];
            Assert.Equal((Rate, 2), (t.SampleRate, t.Channels));
            float seconds = t.Samples.Length / 2f / Rate;
            Assert.True(seconds >= 60f, $"{plan.Name} lasts {seconds:0.0} s");
            Assert.Equal(plan.Seconds, seconds, 2);
            var mono = AudioAnalysis.Mono(t.Samples, 2);
            Assert.InRange(AudioAnalysis.Rms(mono), 0.1f, 0.3f);
            Assert.InRange(AudioAnalysis.Peak(t.Samples), 0.3f, 0.99f);
            // Audible all the way through: no second of it is silent.
            for (int s = 0; s + Rate <= mono.Length; s += Rate)
                Assert.True(AudioAnalysis.Rms(mono.AsSpan(s, Rate)) > 0.03f, $"{plan.Name} is silent near {s / Rate} s");
            // The two channels differ: the band is spread across the stereo field.
            double diff = 0;
            for (int i = 0; i < t.Samples.Length; i += 2) diff += Math.Abs(t.Samples[i] - t.Samples[i + 1]);
            Assert.True(diff / (t.Samples.Length / 2) > 0.005, $"{plan.Name} is stereo");
        }
    }

    [Fact]
    public void Each_piece_plays_in_its_own_key_at_its_own_tempo()
    {
        var keys = new HashSet<int>();
        var tempos = new List<float>();
        foreach (var plan in MusicTracks.All)
        {
            var mono = AudioAnalysis.Mono(music.Tracks[plan.Name].Samples, 2);
            var (tonic, major, _) = AudioAnalysis.EstimateKey(mono, Rate);
            Assert.Equal((plan.Tonic % 12, true), (tonic, major));
            float bpm = AudioAnalysis.EstimateTempo(mono, Rate, 80f, 170f);
            Assert.InRange(bpm, plan.Bpm * 0.98f, plan.Bpm * 1.02f);
            keys.Add(tonic);
            tempos.Add(bpm);
        }
        Assert.Equal(3, keys.Count);
        tempos.Sort();
        Assert.True(tempos[1] - tempos[0] > 10 && tempos[2] - tempos[1] > 10, "the tempos are far apart: " + string.Join(", ", tempos));
    }

    [Fact]
    public void Each_piece_is_busy_with_notes_and_drums_and_its_tune_comes_and_goes()
    {
        foreach (var plan in MusicTracks.All)
        {
            var mono = AudioAnalysis.Mono(music.Tracks[plan.Name].Samples, 2);
            float perBeat = AudioAnalysis.Onsets(mono, Rate).Count / (float)(plan.Bars * 4);
            // At least one new sound on most beats (drums, bass and tune), and not a wash of noise.
            Assert.InRange(perBeat, 0.8f, 6f);
            // Sections differ: the loudness of whole bars changes across the piece (a quiet break, a full chorus).
            double bar = 4 * plan.SecondsPerBeat;
            var barRms = Enumerable.Range(0, plan.Bars).Select(b => AudioAnalysis.Rms(mono.AsSpan((int)(b * bar * Rate), (int)(bar * Rate)))).ToList();
            Assert.True(barRms.Max() / barRms.Min() > 1.2f, $"{plan.Name} has quieter and fuller sections");
            // The tune: the mid band (where the lead sings) holds a good part of the power.
            var p = AudioAnalysis.AverageSpectrum(mono, 4096);
            double mid = 0, all = 0;
            for (int k = 1; k < p.Length; k++) { all += p[k]; double hz = k * Rate / 4096.0; if (hz is > 400 and < 2500) mid += p[k]; }
            Assert.True(mid / all > 0.08, $"{plan.Name} has a melody range share of {mid / all:0.000}");
        }
    }

    [Fact]
    public void Each_piece_wraps_round_without_a_click()
    {
        foreach (var plan in MusicTracks.All)
        {
            var s = music.Tracks[plan.Name].Samples;
            // The step from the last sample to the first is no bigger than the steps right around it.
            Assert.True(LocalSeamStep(s) < 1f, $"{plan.Name} seam step ratio {LocalSeamStep(s):0.00}");
            Assert.True(AudioAnalysis.SeamClickRatio(s, 2, Rate, 4 * plan.SecondsPerBeat) < 1.5f);
        }
        // The same check sees the click of a loop whose notes stop dead at its end.
        var cut = MusicComposer.Render(MusicTracks.SplashParade, wrapTails: false).Samples;
        Assert.True(LocalSeamStep(cut) > 2f, $"a cut loop's seam step ratio is {LocalSeamStep(cut):0.00}");
    }

    [Fact]
    public void The_pieces_are_distinct_from_one_another()
    {
        // Beyond key and tempo: the notes they dwell on differ (their pitch-class profiles are far
        // from the same), the tempo test above covers their grooves.
        var names = MusicTracks.All.Select(p => p.Name).ToList();
        var monos = names.ToDictionary(n => n, n => AudioAnalysis.Mono(music.Tracks[n].Samples, 2));
        var profiles = names.ToDictionary(n => n, n => AudioAnalysis.PitchClassProfile(monos[n], Rate));
        for (int i = 0; i < names.Count; i++)
            for (int j = i + 1; j < names.Count; j++)
            {
                double r = Correlation(profiles[names[i]], profiles[names[j]]);
                Assert.True(r < 0.85, $"{names[i]} and {names[j]} dwell on the same notes (r = {r:0.00})");
            }
    }

    private static double Correlation(double[] a, double[] b)
    {
        double ma = a.Average(), mb = b.Average(), num = 0, da = 0, db = 0;
        for (int i = 0; i < a.Length; i++) { num += (a[i] - ma) * (b[i] - mb); da += (a[i] - ma) * (a[i] - ma); db += (b[i] - mb) * (b[i] - mb); }
        return num / Math.Sqrt(da * db);
    }

    /// <summary>The largest step across the seam over the largest step in the 2 ms on either side of it.</summary>
    private static float LocalSeamStep(float[] stereo)
    {
        int n = stereo.Length / 2, w = (int)(0.002 * Rate);
        float seam = 0, local = 1e-9f;
        for (int c = 0; c < 2; c++)
        {
            float X(int i) => stereo[((i % n) + n) % n * 2 + c];
            seam = MathF.Max(seam, MathF.Abs(X(0) - X(-1)));
            for (int i = -w; i <= w; i++) if (i != 0) local = MathF.Max(local, MathF.Abs(X(i) - X(i - 1)));
        }
        return seam / local;
    }
}
