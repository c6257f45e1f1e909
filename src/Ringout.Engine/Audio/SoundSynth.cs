namespace Ringout.Engine;

/// <summary>
/// Small sounds made from numbers, so the game has clicks, thuds and splashes without files.
/// Every clip is mono at 44.1 kHz; noise uses a fixed seed, so the same call makes the same sound.
/// </summary>
public static class SoundSynth
{
    public const int Rate = 44100;

    /// <summary>A tone that glides from one pitch to another and dies away.</summary>
    public static AudioClip Tone(string name, float startHz, float endHz, float seconds, float volume = 0.5f, float decay = 8f)
    {
        int n = Math.Max(1, (int)(seconds * Rate));
        var s = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / n;
            float hz = startHz + (endHz - startHz) * t;
            phase += hz / Rate * Math.Tau;
            float env = MathF.Exp(-decay * t) * Attack(i);
            s[i] = volume * env * MathF.Sin((float)phase);
        }
        return AudioClip.FromSamples(name, s, Rate);
    }

    /// <summary>A burst of noise through a simple low-pass filter: thuds (low cutoff) to hisses and splashes (high).</summary>
    public static AudioClip Noise(string name, float seconds, float volume = 0.5f, float cutoff01 = 0.3f, float decay = 6f, int seed = 7)
    {
        int n = Math.Max(1, (int)(seconds * Rate));
        var s = new float[n];
        var rnd = new GameRandom(seed);
        float lp = 0f;
        float a = Math.Clamp(cutoff01, 0.001f, 1f);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / n;
            lp += a * (rnd.Value * 2f - 1f - lp);
            s[i] = volume * MathF.Exp(-decay * t) * Attack(i) * lp / MathF.Sqrt(a);
        }
        return AudioClip.FromSamples(name, s, Rate);
    }

    /// <summary>Adds two clips sample by sample (the longer one sets the length).</summary>
    public static AudioClip Mix(string name, AudioClip a, AudioClip b)
    {
        var sa = a.Samples ?? Array.Empty<float>();
        var sb = b.Samples ?? Array.Empty<float>();
        var s = new float[Math.Max(sa.Length, sb.Length)];
        for (int i = 0; i < s.Length; i++)
            s[i] = Math.Clamp((i < sa.Length ? sa[i] : 0f) + (i < sb.Length ? sb[i] : 0f), -1f, 1f);
        return AudioClip.FromSamples(name, s, Rate);
    }

    // A 2 ms fade-in keeps the start of each sound from clicking.
    private static float Attack(int i) => Math.Min(1f, i / (0.002f * Rate));
}
