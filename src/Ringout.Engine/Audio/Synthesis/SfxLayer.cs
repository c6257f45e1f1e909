namespace Ringout.Engine;

/// <summary>
/// One layer of a made sound: an oscillator whose pitch glides from <see cref="StartHz"/> towards
/// <see cref="EndHz"/>, shaped by an attack–hold–decay envelope, through a filter whose cutoff
/// glides too, then saturated and scaled. A sound is a handful of these started at their own
/// delays and added together (a thud under a slap under a crackle).
/// </summary>
public sealed record SfxLayer
{
    public Waveform Wave { get; init; } = Waveform.Sine;
    /// <summary>Seconds after the sound's start at which this layer begins.</summary>
    public float Delay { get; init; }
    /// <summary>Seconds the layer lasts (its last few milliseconds fade out).</summary>
    public float Length { get; init; } = 0.2f;

    public float StartHz { get; init; } = 440f;
    public float EndHz { get; init; } = 440f;
    /// <summary>Seconds for the pitch to cover about two thirds of its glide (exponential); 0 holds the start pitch.</summary>
    public float Glide { get; init; }
    /// <summary>Pitch wobble: rate in Hz and depth in semitones.</summary>
    public float VibratoHz { get; init; }
    public float VibratoSemitones { get; init; }
    /// <summary>Pulse width of <see cref="Waveform.Pulse"/>, 0..1.</summary>
    public float Duty { get; init; } = 0.5f;

    /// <summary>
    /// Envelope: seconds to full level, seconds held there, then a decay (time constant in seconds,
    /// 0: none) towards the <see cref="Sustain"/> level. At <see cref="Gate"/> seconds the note is
    /// let go and dies away with the <see cref="Release"/> time constant.
    /// </summary>
    public float Attack { get; init; } = 0.002f;
    public float Hold { get; init; }
    public float Decay { get; init; } = 0.1f;
    public float Sustain { get; init; }
    public float Gate { get; init; } = float.PositiveInfinity;
    public float Release { get; init; } = 0.05f;

    public FilterKind Filter { get; init; } = FilterKind.None;
    public float CutoffHz { get; init; } = 2000f;
    public float CutoffEndHz { get; init; } = -1f;
    /// <summary>Seconds for the cutoff's glide (exponential); 0 holds it.</summary>
    public float CutoffGlide { get; init; }
    public float Resonance { get; init; } = 0.707f;

    /// <summary>Soft saturation: 0 is clean; 1–4 thickens and roughens.</summary>
    public float Drive { get; init; }
    public float Gain { get; init; } = 1f;
}

/// <summary>Turns layers into samples: mono, at a given rate, scaled so its loudest sample is <c>peak</c>.</summary>
public static class SfxRenderer
{
    public const int DefaultRate = 44100;

    public static float[] Render(IReadOnlyList<SfxLayer> layers, int seed, int sampleRate = DefaultRate, float peak = 0.9f)
    {
        float total = 0f;
        foreach (var l in layers) total = MathF.Max(total, l.Delay + l.Length);
        int n = Math.Max(1, (int)MathF.Ceiling(total * sampleRate));
        var buffer = new float[n];
        for (int i = 0; i < layers.Count; i++) RenderLayer(layers[i], seed * 7919 + i * 104729, sampleRate, buffer);
        Normalize(buffer, peak);
        return buffer;
    }

    /// <summary>Adds one layer into <paramref name="buffer"/> from its delay on.</summary>
    public static void RenderLayer(SfxLayer l, int seed, int sampleRate, float[] buffer)
    {
        int start = (int)(l.Delay * sampleRate);
        if (start < 0 || start >= buffer.Length) return;
        RenderInto(l, seed, sampleRate, buffer.AsSpan(start));
    }

    /// <summary>Samples a layer lasts at this rate.</summary>
    public static int FrameCount(SfxLayer l, int sampleRate) => Math.Max(0, (int)(l.Length * sampleRate));

    /// <summary>Adds one layer into <paramref name="into"/> from its first sample, ignoring its delay.</summary>
    public static void RenderInto(SfxLayer l, int seed, int sampleRate, Span<float> into)
    {
        int count = Math.Min(FrameCount(l, sampleRate), into.Length);
        if (count <= 0) return;
        var osc = new Oscillator(l.Wave, seed);
        float endCut = l.CutoffEndHz > 0 ? l.CutoffEndHz : l.CutoffHz;
        var filter = new Filter(l.Filter, l.CutoffHz, l.Resonance, sampleRate);
        int fadeOut = Math.Min(count, (int)(0.004f * sampleRate));
        float drive = l.Drive > 0 ? 1f + l.Drive : 0f;
        float driveNorm = drive > 0 ? 1f / DrawMath.Tanh(drive) : 1f;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)sampleRate;
            float hz = l.Glide > 0 ? l.EndHz + (l.StartHz - l.EndHz) * DrawMath.Exp(-t / l.Glide) : l.StartHz;
            if (l.VibratoSemitones != 0f) hz *= DrawMath.Pow(2f, l.VibratoSemitones / 12f * DrawMath.Sin(MathF.Tau * l.VibratoHz * t));
            if (l.Filter != FilterKind.None && l.CutoffGlide > 0 && (i & 15) == 0)
                filter.Set(endCut + (l.CutoffHz - endCut) * DrawMath.Exp(-t / l.CutoffGlide), l.Resonance, sampleRate);
            float v = filter.Process(osc.Next(hz, sampleRate, l.Duty));
            if (drive > 0) v = DrawMath.Tanh(v * drive) * driveNorm;
            float env = t < l.Gate
                ? Envelope(t, l.Attack, l.Hold, l.Decay, l.Sustain)
                : Envelope(l.Gate, l.Attack, l.Hold, l.Decay, l.Sustain) * (l.Release > 0 ? DrawMath.Exp(-(t - l.Gate) / l.Release) : 0f);
            if (i >= count - fadeOut) env *= (count - i) / (float)fadeOut;
            into[i] += v * env * l.Gain;
        }
    }

    /// <summary>Attack–hold–decay level at <paramref name="t"/> seconds, decaying towards <paramref name="sustain"/>.</summary>
    public static float Envelope(float t, float attack, float hold, float decay, float sustain = 0f)
    {
        if (attack > 0 && t < attack) return t / attack;
        t -= attack + hold;
        if (t <= 0 || decay <= 0) return 1f;
        return sustain + (1f - sustain) * DrawMath.Exp(-t / decay);
    }

    /// <summary>Scales the samples so the loudest is <paramref name="peak"/> (silence stays silence).</summary>
    public static void Normalize(float[] samples, float peak)
    {
        float max = 0f;
        foreach (var v in samples) max = MathF.Max(max, MathF.Abs(v));
        if (max < 1e-9f) return;
        float k = peak / max;
        for (int i = 0; i < samples.Length; i++) samples[i] *= k;
    }
}
