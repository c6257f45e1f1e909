namespace Ringout.Engine;

/// <summary>The shapes a synthesized voice can take.</summary>
public enum Waveform
{
    Sine,
    Triangle,
    /// <summary>A pulse whose high part is <c>duty</c> of the period (0.5 is a square).</summary>
    Pulse,
    Saw,
    /// <summary>Random levels held for one period each: crunchy, pitched noise (the frequency sets how coarse).</summary>
    SteppedNoise,
    /// <summary>A new random level every sample; the frequency is ignored.</summary>
    WhiteNoise,
}

/// <summary>
/// One oscillator: a phase running round 0..1 at a frequency that may change every sample.
/// Pulse and saw are band-limited by a short polynomial correction at their jumps, so high notes
/// do not fold back into whistles below them.
/// </summary>
public struct Oscillator
{
    private double phase;
    private float held;
    private SynthNoise noise;

    public Oscillator(Waveform wave, int seed, double startPhase = 0)
    {
        Wave = wave;
        phase = startPhase - Math.Floor(startPhase);
        noise = new SynthNoise(seed);
        held = noise.Next();
    }

    public Waveform Wave { get; }

    /// <summary>The next sample in −1..1 at <paramref name="hz"/>, with pulse width <paramref name="duty"/>.</summary>
    public float Next(float hz, int sampleRate, float duty = 0.5f)
    {
        double step = Math.Clamp(hz / (double)sampleRate, 0.0, 0.5);
        float t = (float)phase;
        float dt = (float)step;
        float value;
        switch (Wave)
        {
            case Waveform.Sine:
                value = DrawMath.Sin(t * MathF.Tau);
                break;
            case Waveform.Triangle:
                value = t < 0.5f ? 4f * t - 1f : 3f - 4f * t;
                break;
            case Waveform.Pulse:
            {
                float d = Math.Clamp(duty, 0.02f, 0.98f);
                value = t < d ? 1f : -1f;
                value += PolyBlep(t, dt);
                float t2 = t - d;
                if (t2 < 0f) t2 += 1f;
                value -= PolyBlep(t2, dt);
                // Keep the average at zero whatever the width, so narrow pulses do not thump.
                value -= 2f * d - 1f;
                break;
            }
            case Waveform.Saw:
                value = 2f * t - 1f - PolyBlep(t, dt);
                break;
            case Waveform.SteppedNoise:
                value = held;
                break;
            default:
                value = noise.Next();
                break;
        }
        phase += step;
        if (phase >= 1.0)
        {
            phase -= Math.Floor(phase);
            if (Wave == Waveform.SteppedNoise) held = noise.Next();
        }
        return value;
    }

    // The two-sample polynomial that rounds a jump of the naive wave: t is the phase, dt the step.
    private static float PolyBlep(float t, float dt)
    {
        if (dt <= 0f) return 0f;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }
}

/// <summary>A small, fast, seeded noise source (xorshift), the same on every machine.</summary>
public struct SynthNoise
{
    private uint state;

    public SynthNoise(int seed)
    {
        state = (uint)seed * 2654435761u ^ 0x9E3779B9u;
        if (state == 0) state = 0x6D2B79F5u;
        for (int i = 0; i < 4; i++) NextUInt();
    }

    public uint NextUInt()
    {
        uint x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return x;
    }

    /// <summary>A value in −1..1.</summary>
    public float Next() => (NextUInt() >> 8) * (2f / 16777216f) - 1f;

    /// <summary>A value in 0..1.</summary>
    public float Next01() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>A value in [min, max).</summary>
    public float Range(float min, float max) => min + (max - min) * Next01();

    /// <summary>An integer in [min, max).</summary>
    public int Range(int min, int max) => max <= min ? min : min + (int)(((ulong)NextUInt() * (ulong)(max - min)) >> 32);
}
