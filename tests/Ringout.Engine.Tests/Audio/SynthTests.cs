/*
 * Tests the sound effect synthesizer and the audio measurements against each other: layers,
 * oscillators and filters make signals whose pitch, loudness or timing is known, and AudioAnalysis
 * must report those values. The signal tests therefore depend on both sides, and a failure can
 * come from the renderer or from the measure. Seeds are fixed and nothing is read from disk, so
 * the input is the same on each run. Times are given in seconds and turned into sample positions
 * through Rate, which has to match the rate at which SfxRenderer.Render works.
 */
using Ringout.Engine;

namespace Ringout.Engine.Tests.Audio;

public class SynthTests
{
    private const int Rate = 44100;

    /// <summary>
    /// Start and end frequency are equal, so the pitch does not glide and the spectrum has one
    /// clear peak to measure.
    /// </summary>
    private static float[] Beep(float hz = 880f) =>
        SfxRenderer.Render(new[] { new SfxLayer { Wave = Waveform.Sine, StartHz = hz, EndHz = hz, Decay = 0.1f, Length = 0.25f } }, 1);

    private static float[] Hiss() =>
        SfxRenderer.Render(new[] { new SfxLayer { Wave = Waveform.WhiteNoise, Decay = 0.1f, Length = 0.25f } }, 1);

    [Fact]
    public void A_seed_gives_the_same_sound_every_time_and_another_seed_another_noise()
    {
        var layers = new[] { new SfxLayer { Wave = Waveform.WhiteNoise, Filter = FilterKind.LowPass, CutoffHz = 900f, Length = 0.1f } };
        var a = SfxRenderer.Render(layers, 5);
        Assert.Equal(a, SfxRenderer.Render(layers, 5));
        Assert.NotEqual(a, SfxRenderer.Render(layers, 6));
        // The finished render peaks at 0.9 to three decimals, although the layer sets no level of
        // its own.
        Assert.Equal(0.9f, AudioAnalysis.Peak(a), 3);
        Assert.Equal((int)(0.1f * Rate), a.Length);
    }

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Triangle)]
    [InlineData(Waveform.Pulse)]
    [InlineData(Waveform.Saw)]
    public void Every_wave_sounds_at_its_pitch_and_stays_in_range(Waveform wave)
    {
        var osc = new Oscillator(wave, 1);
        var s = new float[Rate];
        for (int i = 0; i < s.Length; i++) s[i] = osc.Next(441f, Rate);
        Assert.All(s, v => Assert.InRange(v, -1.2f, 1.2f));
        // The strongest band of the spectrum sits at the note played.
        var p = AudioAnalysis.AverageSpectrum(s, 4096);
        // The search starts at band 1, so a constant offset in band 0 cannot win; the offset has
        // its own check below.
        int best = 1;
        for (int k = 1; k < p.Length; k++) if (p[k] > p[best]) best = k;
        // Bands are 44100 / 4096 = 10.77 Hz apart, so 441 Hz falls at 40.96. The range accepts
        // band 40 (430.7 Hz) and band 41 (441.4 Hz) but not band 42 (452.2 Hz).
        Assert.InRange(best * (float)Rate / 4096, 430f, 452f);
        Assert.InRange(MathF.Abs(s.Average()), 0f, 0.02f); // no offset, whatever the shape
    }

    [Theory]
    [InlineData(FilterKind.LowPass, 200f, 5000f)]   // passes the low tone, cuts the high one
    [InlineData(FilterKind.HighPass, 5000f, 200f)]
    [InlineData(FilterKind.BandPass, 1000f, 8000f)]
    public void Filters_pass_what_they_should_and_cut_the_rest(FilterKind kind, float passHz, float cutHz)
    {
        float Through(float hz)
        {
            var f = new Filter(kind, 1000f, 0.707f, Rate);
            var osc = new Oscillator(Waveform.Sine, 1);
            var s = new float[Rate / 2];
            for (int i = 0; i < s.Length; i++) s[i] = f.Process(osc.Next(hz, Rate));
            // Half a second is rendered and only its second half measured, so the filter's
            // settling at the start does not count. A full-scale sine has an RMS of about 0.707,
            // which the limits 0.5 and 0.12 below are to be read against.
            return AudioAnalysis.Rms(s.AsSpan(Rate / 4));
        }
        Assert.True(Through(passHz) > 0.5f, $"{kind} passes {passHz} Hz");
        Assert.True(Through(cutHz) < 0.12f, $"{kind} cuts {cutHz} Hz");
    }

    [Fact]
    public void The_envelope_rises_holds_decays_to_its_sustain_and_releases()
    {
        // The stages follow one another: attack until 0.01 s, hold until 0.03 s, then decay
        // towards 0.5, until the gate ends at 0.3 s and the release begins. The windows below sit
        // inside these stages, so changing a time here means moving them too.
        var note = new SfxLayer { Wave = Waveform.Sine, StartHz = 440f, Attack = 0.01f, Hold = 0.02f, Decay = 0.05f, Sustain = 0.5f, Gate = 0.3f, Release = 0.02f, Length = 0.5f };
        var buffer = new float[(int)(0.5f * Rate)];
        SfxRenderer.RenderLayer(note, 1, Rate, buffer);
        // Takes a start and an end time, while AsSpan wants a start and a length, hence the
        // subtraction.
        float Level(float from, float to) => AudioAnalysis.Peak(buffer.AsSpan((int)(from * Rate), (int)((to - from) * Rate)));
        Assert.InRange(Level(0f, 0.004f), 0f, 0.45f);      // still rising
        Assert.InRange(Level(0.012f, 0.03f), 0.95f, 1.01f); // held at full
        Assert.InRange(Level(0.25f, 0.3f), 0.48f, 0.56f);   // settled on the sustain
        Assert.InRange(Level(0.45f, 0.5f), 0f, 0.01f);      // let go at 0.3 s
    }

    [Fact]
    public void A_delayed_layer_starts_at_its_delay()
    {
        var s = SfxRenderer.Render(new[]
        {
            new SfxLayer { Wave = Waveform.Sine, Length = 0.05f },
            new SfxLayer { Wave = Waveform.WhiteNoise, Delay = 0.2f, Length = 0.05f },
        }, 1);
        // The render lasts until its latest layer ends, 0.2 + 0.05 = 0.25 s; one sample either way
        // is left for rounding.
        Assert.InRange(s.Length, (int)(0.25f * Rate) - 1, (int)(0.25f * Rate) + 1);
        // This window runs from 0.06 s to 0.19 s, between the end of the first layer and the start
        // of the second, and must be exactly zero.
        Assert.Equal(0f, AudioAnalysis.Peak(s.AsSpan((int)(0.06f * Rate), (int)(0.13f * Rate))));
        Assert.True(AudioAnalysis.Rms(s.AsSpan((int)(0.2f * Rate))) > 0.05f);
    }

    [Fact]
    public void The_measures_tell_a_beep_from_a_hiss()
    {
        Assert.True(AudioAnalysis.TonalPeakShare(Beep(), Rate) > 0.9f);
        Assert.True(AudioAnalysis.TonalPeakShare(Hiss(), Rate) < 0.05f);
        Assert.InRange(AudioAnalysis.SpectralCentroid(Beep(), Rate), 800f, 1000f);
        Assert.True(AudioAnalysis.SpectralCentroid(Hiss(), Rate) > 8000f);
    }

    [Fact]
    public void The_measures_find_a_beat_and_a_key()
    {
        // Two seconds of a C major arpeggio, one note every half second: 120 beats a minute, C major.
        var s = new float[Rate * 8];
        int[] notes = { 60, 64, 67, 72, 67, 64, 60, 55 };
        for (int i = 0; i < 16; i++)
        {
            // Note 69 is 440 Hz and twelve steps double the frequency, so note 60 gives 440 *
            // 2^(-9/12) = 261.6 Hz.
            float hz = 440f * MathF.Pow(2f, (notes[i % notes.Length] - 69) / 12f);
            var layer = new SfxLayer { Wave = Waveform.Triangle, StartHz = hz, EndHz = hz, Decay = 0.12f, Length = 0.45f };
            // Note i begins i * 22050 samples in. Sixteen of them fill the 8 second buffer, so the
            // pattern of eight notes is played twice.
            SfxRenderer.RenderInto(layer, i, Rate, s.AsSpan(i * Rate / 2));
        }
        Assert.InRange(AudioAnalysis.EstimateTempo(s, Rate, 80f, 170f), 118f, 122f);
        var (tonic, major, _) = AudioAnalysis.EstimateKey(s, Rate);
        // Tonic 0 stands for C, and true for major.
        Assert.Equal((0, true), (tonic, major));
        // Sixteen notes are played; up to two onsets may be missed, but none invented.
        Assert.InRange(AudioAnalysis.Onsets(s, Rate).Count, 14, 16);
    }

    [Fact]
    public void A_loop_that_jumps_where_it_wraps_is_seen_and_a_whole_one_is_not()
    {
        // A 441 Hz tone over exactly 100 of its periods wraps cleanly; cut a third of a period short, it jumps.
        var osc = new Oscillator(Waveform.Sine, 1);
        var whole = new float[10000];
        for (int i = 0; i < whole.Length; i++) whole[i] = 0.5f * osc.Next(441f, Rate);
        Assert.True(AudioAnalysis.SeamJump(whole, 1) < 1.05f);
        // One period is 44100 / 441 = 100 samples, so 9967 samples stop 67 samples into a period
        // and wrap from there to the start of one.
        Assert.True(AudioAnalysis.SeamJump(whole.AsSpan(0, 9967), 1) > 5f);
    }
}
