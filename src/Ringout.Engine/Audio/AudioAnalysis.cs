namespace Ringout.Engine;

/// <summary>
/// Measures of a sound that stand in for listening: loudness, brightness, how tonal or noisy it
/// is, where its notes start, its beat, its key, and whether a loop clicks where it wraps round.
/// Used by the tests and by the tools that check the game's made sounds.
/// </summary>
public static class AudioAnalysis
{
    /// <summary>One channel: the average of the channels.</summary>
    public static float[] Mono(ReadOnlySpan<float> interleaved, int channels)
    {
        if (channels == 1) return interleaved.ToArray();
        var m = new float[interleaved.Length / channels];
        for (int i = 0; i < m.Length; i++)
        {
            float sum = 0;
            for (int c = 0; c < channels; c++) sum += interleaved[i * channels + c];
            m[i] = sum / channels;
        }
        return m;
    }

    public static float Rms(ReadOnlySpan<float> s)
    {
        if (s.IsEmpty) return 0f;
        double sum = 0;
        foreach (var v in s) sum += v * (double)v;
        return (float)Math.Sqrt(sum / s.Length);
    }

    public static float Peak(ReadOnlySpan<float> s)
    {
        float max = 0;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        return max;
    }

    /// <summary>The power spectrum averaged over Hann-windowed frames of <paramref name="size"/> samples (a power of two).</summary>
    public static double[] AverageSpectrum(ReadOnlySpan<float> mono, int size = 2048)
    {
        var power = new double[size / 2];
        var re = new double[size];
        var im = new double[size];
        int frames = 0;
        int hop = size / 2;
        for (int start = 0; start + size <= Math.Max(mono.Length, size); start += hop)
        {
            for (int i = 0; i < size; i++)
            {
                float v = start + i < mono.Length ? mono[start + i] : 0f;
                re[i] = v * Hann(i, size);
                im[i] = 0;
            }
            Fft(re, im);
            for (int k = 0; k < power.Length; k++) power[k] += re[k] * re[k] + im[k] * im[k];
            frames++;
            if (start + size >= mono.Length) break;
        }
        if (frames > 0) for (int k = 0; k < power.Length; k++) power[k] /= frames;
        return power;
    }

    /// <summary>The centre of mass of the magnitude spectrum, in Hz: low for thuds, high for hisses and clicks.</summary>
    public static float SpectralCentroid(ReadOnlySpan<float> mono, int sampleRate, int size = 2048)
    {
        var p = AverageSpectrum(mono, size);
        double num = 0, den = 0;
        for (int k = 1; k < p.Length; k++)
        {
            double mag = Math.Sqrt(p[k]);
            num += mag * k * sampleRate / (double)size;
            den += mag;
        }
        return den > 0 ? (float)(num / den) : 0f;
    }

    /// <summary>
    /// Share of the power in the strongest narrow band (the peak bin and two on each side), between
    /// 40 Hz and 10 kHz: near 1 for a plain beep, far lower for a knock, a slap or a splash.
    /// </summary>
    public static float TonalPeakShare(ReadOnlySpan<float> mono, int sampleRate, int size = 4096)
    {
        var p = AverageSpectrum(mono, size);
        int lo = Math.Max(1, 40 * size / sampleRate), hi = Math.Min(p.Length - 1, 10000 * size / sampleRate);
        double total = 0;
        int best = lo;
        for (int k = lo; k <= hi; k++) { total += p[k]; if (p[k] > p[best]) best = k; }
        double peak = 0;
        for (int k = Math.Max(lo, best - 2); k <= Math.Min(hi, best + 2); k++) peak += p[k];
        return total > 0 ? (float)(peak / total) : 0f;
    }

    /// <summary>
    /// The onset strength per frame (positive spectral change, 1024-sample frames every
    /// <paramref name="hop"/> samples): it rises where a note or a drum starts.
    /// </summary>
    public static float[] OnsetEnvelope(ReadOnlySpan<float> mono, int hop = 512, int size = 1024)
    {
        int frames = Math.Max(0, (mono.Length - size) / hop + 1);
        var flux = new float[frames];
        var re = new double[size];
        var im = new double[size];
        var last = new double[size / 2];
        for (int f = 0; f < frames; f++)
        {
            int start = f * hop;
            for (int i = 0; i < size; i++) { re[i] = mono[start + i] * Hann(i, size); im[i] = 0; }
            Fft(re, im);
            double sum = 0;
            for (int k = 1; k < size / 2; k++)
            {
                double mag = DrawMath.Log(1 + 100 * Math.Sqrt(re[k] * re[k] + im[k] * im[k]));
                double d = mag - last[k];
                if (d > 0) sum += d;
                last[k] = mag;
            }
            flux[f] = f == 0 ? 0f : (float)sum;
        }
        return flux;
    }

    /// <summary>Times in seconds where notes or hits start: peaks of the onset envelope over a local threshold, at least 50 ms apart.</summary>
    public static List<float> Onsets(ReadOnlySpan<float> mono, int sampleRate, int hop = 512)
    {
        var env = OnsetEnvelope(mono, hop);
        var times = new List<float>();
        if (env.Length == 0) return times;
        float globalMax = 0;
        foreach (var v in env) globalMax = MathF.Max(globalMax, v);
        int wide = Math.Max(1, (int)(0.1f * sampleRate / hop));
        int gap = Math.Max(1, (int)(0.05f * sampleRate / hop));
        int lastAt = -gap;
        for (int i = 1; i < env.Length - 1; i++)
        {
            if (env[i] < env[i - 1] || env[i] < env[i + 1]) continue;
            float mean = 0;
            int n = 0;
            for (int j = Math.Max(0, i - wide); j <= Math.Min(env.Length - 1, i + wide); j++) { mean += env[j]; n++; }
            mean /= n;
            if (env[i] < mean * 1.5f || env[i] < globalMax * 0.1f || i - lastAt < gap) continue;
            times.Add(i * hop / (float)sampleRate);
            lastAt = i;
        }
        return times;
    }

    /// <summary>
    /// The beat in beats per minute, between <paramref name="minBpm"/> and <paramref name="maxBpm"/>:
    /// the lag at which the onset envelope best matches itself.
    /// </summary>
    public static float EstimateTempo(ReadOnlySpan<float> mono, int sampleRate, float minBpm = 80f, float maxBpm = 170f)
    {
        const int hop = 256;
        var env = OnsetEnvelope(mono, hop);
        float mean = 0;
        foreach (var v in env) mean += v;
        mean /= Math.Max(1, env.Length);
        for (int i = 0; i < env.Length; i++) env[i] -= mean;
        double framesPerSecond = sampleRate / (double)hop;
        int minLag = (int)Math.Floor(framesPerSecond * 60 / maxBpm), maxLag = (int)Math.Ceiling(framesPerSecond * 60 / minBpm);
        double best = double.NegativeInfinity;
        double bestLag = minLag;
        var score = new double[maxLag + 2];
        for (int lag = minLag; lag <= maxLag + 1; lag++)
        {
            double sum = 0;
            for (int i = 0; i + lag < env.Length; i++) sum += env[i] * env[i + lag];
            score[lag] = sum / Math.Max(1, env.Length - lag);
        }
        for (int lag = minLag + 1; lag <= maxLag; lag++)
        {
            if (score[lag] <= best) continue;
            best = score[lag];
            // A parabola through the neighbours places the peak between frames.
            double a = score[lag - 1], b = score[lag], c = score[lag + 1];
            double denom = a - 2 * b + c;
            bestLag = lag + (Math.Abs(denom) > 1e-12 ? 0.5 * (a - c) / denom : 0);
        }
        return (float)(60 * framesPerSecond / bestLag);
    }

    /// <summary>The share of each of the twelve pitch classes (C = 0) in the sound's tonal energy, 55 Hz to 2 kHz.</summary>
    public static double[] PitchClassProfile(ReadOnlySpan<float> mono, int sampleRate, int size = 8192)
    {
        var p = AverageSpectrum(mono, size);
        var chroma = new double[12];
        for (int k = 1; k < p.Length; k++)
        {
            double hz = k * sampleRate / (double)size;
            if (hz < 55 || hz > 2000) continue;
            double midi = 69 + 12 * DrawMath.Log2(hz / 440);
            int pc = ((int)Math.Round(midi) % 12 + 12) % 12;
            chroma[pc] += Math.Sqrt(p[k]);
        }
        double sum = chroma.Sum();
        if (sum > 0) for (int i = 0; i < 12; i++) chroma[i] /= sum;
        return chroma;
    }

    // Listener ratings of how well each degree fits a major and a minor key (tonic first).
    private static readonly double[] MajorProfile = { 6.35, 2.23, 3.48, 2.33, 4.38, 4.09, 2.52, 5.19, 2.39, 3.66, 2.29, 2.88 };
    private static readonly double[] MinorProfile = { 6.33, 2.68, 3.52, 5.38, 2.60, 3.53, 2.54, 4.75, 3.98, 2.69, 3.34, 3.17 };

    /// <summary>The key whose profile best matches the sound's pitch classes: tonic pitch class (C = 0) and whether it is major.</summary>
    public static (int tonic, bool major, double fit) EstimateKey(ReadOnlySpan<float> mono, int sampleRate)
    {
        var chroma = PitchClassProfile(mono, sampleRate);
        (int, bool, double) best = (0, true, double.NegativeInfinity);
        for (int tonic = 0; tonic < 12; tonic++)
        {
            foreach (bool major in new[] { true, false })
            {
                var profile = major ? MajorProfile : MinorProfile;
                var rotated = new double[12];
                for (int i = 0; i < 12; i++) rotated[(i + tonic) % 12] = profile[i];
                double r = Correlation(chroma, rotated);
                if (r > best.Item3) best = (tonic, major, r);
            }
        }
        return best;
    }

    /// <summary>
    /// How much a loop jumps where its end runs into its start: the step between the last and the
    /// first sample of every channel, over the largest step found anywhere else in the loop
    /// (below 1: no sharper than the music itself).
    /// </summary>
    public static float SeamJump(ReadOnlySpan<float> interleaved, int channels)
    {
        int frames = interleaved.Length / channels;
        if (frames < 2) return 0f;
        float seam = 0, inner = 1e-9f;
        for (int c = 0; c < channels; c++)
        {
            seam = MathF.Max(seam, MathF.Abs(interleaved[c] - interleaved[(frames - 1) * channels + c]));
            for (int i = 1; i < frames; i++)
                inner = MathF.Max(inner, MathF.Abs(interleaved[i * channels + c] - interleaved[(i - 1) * channels + c]));
        }
        return seam / inner;
    }

    /// <summary>
    /// The high-frequency energy (first differences) in the 3 ms that straddle the loop's seam,
    /// over the largest such energy at the start of any other bar (every <paramref name="barSeconds"/>).
    /// A loop's seam is the start of its first bar, where drums and notes begin as they do at every
    /// bar; a click there stands above all of them (well over 1), a clean seam sits among them.
    /// </summary>
    public static float SeamClickRatio(ReadOnlySpan<float> interleaved, int channels, int sampleRate, double barSeconds)
    {
        var mono = Mono(interleaved, channels);
        int n = mono.Length;
        int w = Math.Max(4, (int)(0.003f * sampleRate));
        int bars = (int)Math.Round(n / (barSeconds * sampleRate));
        if (n < 4 * w || bars < 2) return 0f;
        float Window(int centre)
        {
            double sum = 0;
            for (int i = -w / 2; i < w / 2; i++)
            {
                int a = ((centre + i) % n + n) % n, b = ((centre + i - 1) % n + n) % n;
                double d = mono[a] - mono[b];
                sum += d * d;
            }
            return (float)sum;
        }
        float loudest = 1e-12f;
        for (int k = 1; k < bars; k++) loudest = MathF.Max(loudest, Window((int)Math.Round(k * barSeconds * sampleRate)));
        return Window(0) / loudest;
    }

    private static double Correlation(double[] a, double[] b)
    {
        double ma = a.Average(), mb = b.Average(), num = 0, da = 0, db = 0;
        for (int i = 0; i < a.Length; i++)
        {
            num += (a[i] - ma) * (b[i] - mb);
            da += (a[i] - ma) * (a[i] - ma);
            db += (b[i] - mb) * (b[i] - mb);
        }
        return da > 0 && db > 0 ? num / Math.Sqrt(da * db) : 0;
    }

    private static double Hann(int i, int n) => 0.5 - 0.5 * DrawMath.Cos(2 * Math.PI * i / (n - 1));

    /// <summary>In-place radix-2 FFT; the length must be a power of two.</summary>
    public static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        if ((n & (n - 1)) != 0) throw new ArgumentException("the length must be a power of two", nameof(re));
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) { (re[i], re[j]) = (re[j], re[i]); (im[i], im[j]) = (im[j], im[i]); }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double ang = -2 * Math.PI / len;
            double wr = DrawMath.Cos(ang), wi = DrawMath.Sin(ang);
            for (int i = 0; i < n; i += len)
            {
                double cr = 1, ci = 0;
                for (int k = 0; k < len / 2; k++)
                {
                    int a = i + k, b = a + len / 2;
                    double tr = re[b] * cr - im[b] * ci, ti = re[b] * ci + im[b] * cr;
                    re[b] = re[a] - tr; im[b] = im[a] - ti;
                    re[a] += tr; im[a] += ti;
                    double ncr = cr * wr - ci * wi;
                    ci = cr * wi + ci * wr;
                    cr = ncr;
                }
            }
        }
    }
}
