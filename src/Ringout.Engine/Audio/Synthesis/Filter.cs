namespace Ringout.Engine;

public enum FilterKind { None, LowPass, HighPass, BandPass }

/// <summary>
/// A two-pole resonant filter (the usual audio biquad). Changing the cutoff recomputes the
/// coefficients, so a sweeping voice sets it every few samples rather than every sample.
/// </summary>
public struct Filter
{
    private float b0, b1, b2, a1, a2;
    private float x1, x2, y1, y2;

    public FilterKind Kind { get; private set; }

    public Filter(FilterKind kind, float cutoffHz, float q, int sampleRate)
    {
        Kind = kind;
        b0 = 1f;
        Set(cutoffHz, q, sampleRate);
    }

    /// <summary>Moves the cutoff (and resonance) without losing the filter's state.</summary>
    public void Set(float cutoffHz, float q, int sampleRate)
    {
        if (Kind == FilterKind.None) { b0 = 1f; b1 = b2 = a1 = a2 = 0f; return; }
        double f = Math.Clamp(cutoffHz, 10.0, sampleRate * 0.49);
        double w = 2 * Math.PI * f / sampleRate;
        double cos = DrawMath.Cos(w), alpha = DrawMath.Sin(w) / (2 * Math.Max(0.1, q));
        double a0 = 1 + alpha;
        double nb0, nb1, nb2;
        switch (Kind)
        {
            case FilterKind.LowPass:
                nb0 = (1 - cos) / 2; nb1 = 1 - cos; nb2 = (1 - cos) / 2;
                break;
            case FilterKind.HighPass:
                nb0 = (1 + cos) / 2; nb1 = -(1 + cos); nb2 = (1 + cos) / 2;
                break;
            default: // band-pass, peak gain 1
                nb0 = alpha; nb1 = 0; nb2 = -alpha;
                break;
        }
        b0 = (float)(nb0 / a0); b1 = (float)(nb1 / a0); b2 = (float)(nb2 / a0);
        a1 = (float)(-2 * cos / a0); a2 = (float)((1 - alpha) / a0);
    }

    public float Process(float x)
    {
        if (Kind == FilterKind.None) return x;
        float y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
        // A dying tail would otherwise sink into denormal numbers, which are very slow to compute with.
        if (MathF.Abs(y) < 1e-20f) y = 0f;
        x2 = x1; x1 = x;
        y2 = y1; y1 = y;
        return y;
    }
}
