using System.Numerics;

namespace Ringout.Engine;

/// <summary>
/// The trigonometry of the simulation, the same to the last bit on every machine. The platform's
/// own functions (MathF.Sin and the like) are allowed to differ in their last bits between
/// operating systems, runtimes and processors, and one bit is enough for a replayed run to go
/// another way. These are worked out from additions, multiplications and divisions in double
/// precision only (which IEEE 754 fixes exactly, and which the runtime never fuses), with a fixed
/// range reduction and fixed polynomials, then rounded once to float: the result is within a unit
/// in the last place of the true value, and identical everywhere. Square roots need nothing of
/// this: the platform's are exact.
///
/// Drawing and sound keep the platform's functions (<see cref="DrawMath"/>): nothing they work out
/// flows back into the simulation.
/// </summary>
public static class StableMath
{
    public const float PI = 3.14159265358979323846f;
    public const float Tau = 6.28318530717958647692f;

    // π/2 in two parts (Cody and Waite): k × the first part is exact for the k a float argument
    // needs, so the reduced argument keeps its precision.
    private const double HalfPiHi = 1.5707963267341256;      // 33 significant bits
    private const double HalfPiLo = 6.077100506506192e-11;   // π/2 − HalfPiHi
    private const double TwoOverPi = 0.63661977236758134308;

    /// <summary>Sine of <paramref name="x"/> radians.</summary>
    public static float Sin(float x)
    {
        if (!float.IsFinite(x)) return float.NaN;
        Reduce(x, out double r, out int quadrant);
        return (float)(quadrant switch
        {
            0 => SinPoly(r),
            1 => CosPoly(r),
            2 => -SinPoly(r),
            _ => -CosPoly(r),
        });
    }

    /// <summary>Cosine of <paramref name="x"/> radians.</summary>
    public static float Cos(float x)
    {
        if (!float.IsFinite(x)) return float.NaN;
        Reduce(x, out double r, out int quadrant);
        return (float)(quadrant switch
        {
            0 => CosPoly(r),
            1 => -SinPoly(r),
            2 => -CosPoly(r),
            _ => SinPoly(r),
        });
    }

    /// <summary>The angle of the point (<paramref name="x"/>, <paramref name="y"/>) in (−π, π], as MathF.Atan2 gives it (signed zeros and infinities included).</summary>
    public static float Atan2(float y, float x)
    {
        if (float.IsNaN(x) || float.IsNaN(y)) return float.NaN;
        if (y == 0f)
        {
            // (±0, +x) and (±0, +0) lie on the positive axis; (±0, −x) and (±0, −0) on the negative one.
            bool positive = x > 0f || (x == 0f && !float.IsNegative(x));
            return positive ? y : MathF.CopySign(PI, y);
        }
        if (float.IsInfinity(x) || float.IsInfinity(y))
        {
            double quarter = Math.PI / 4;
            double a = float.IsInfinity(y)
                ? (float.IsInfinity(x) ? (x > 0 ? quarter : 3 * quarter) : 2 * quarter)
                : (x > 0 ? 0.0 : Math.PI);
            return (float)(y < 0 ? -a : a);
        }
        double ax = Math.Abs((double)x), ay = Math.Abs((double)y);
        bool steep = ay > ax;
        double t = steep ? ax / ay : ay / ax;      // in [0, 1]
        double angle = AtanUnit(t);
        if (steep) angle = Math.PI / 2 - angle;
        if (x < 0f) angle = Math.PI - angle;
        return (float)(y < 0f ? -angle : angle);
    }

    /// <summary>Arc sine of <paramref name="x"/> (clamped to [−1, 1]) in [−π/2, π/2].</summary>
    public static float Asin(float x)
    {
        if (float.IsNaN(x)) return float.NaN;
        double d = Math.Clamp((double)x, -1.0, 1.0);
        return Atan2((float)d, (float)Math.Sqrt((1.0 - d) * (1.0 + d)));
    }

    /// <summary>A turn of <paramref name="radians"/> about a unit <paramref name="axis"/>.</summary>
    public static Quaternion AxisAngle(Vector3 axis, float radians)
    {
        float half = radians * 0.5f;
        float s = Sin(half);
        return new Quaternion(axis.X * s, axis.Y * s, axis.Z * s, Cos(half));
    }

    /// <summary>Yaw about Y, pitch about X, roll about Z: roll first, then pitch, then yaw (the convention of System.Numerics).</summary>
    public static Quaternion YawPitchRoll(float yaw, float pitch, float roll)
    {
        float sr = Sin(roll * 0.5f), cr = Cos(roll * 0.5f);
        float sp = Sin(pitch * 0.5f), cp = Cos(pitch * 0.5f);
        float sy = Sin(yaw * 0.5f), cy = Cos(yaw * 0.5f);
        return new Quaternion(
            cy * sp * cr + sy * cp * sr,
            sy * cp * cr - cy * sp * sr,
            cy * cp * sr - sy * sp * cr,
            cy * cp * cr + sy * sp * sr);
    }

    // x = k·π/2 + r with |r| ≤ π/4 (a little more at the rounding boundary); the quadrant is k mod 4.
    private static void Reduce(float x, out double r, out int quadrant)
    {
        double d = x;
        double k = Math.Round(d * TwoOverPi, MidpointRounding.ToEven);
        r = d - k * HalfPiHi - k * HalfPiLo;
        quadrant = (int)((long)k & 3);
    }

    // Taylor series on |r| ≤ π/4 + a little: the first neglected term is below 1e-16.
    private static double SinPoly(double r)
    {
        double r2 = r * r;
        return r + r * r2 * (-1.0 / 6 + r2 * (1.0 / 120 + r2 * (-1.0 / 5040 + r2 * (1.0 / 362880
             + r2 * (-1.0 / 39916800 + r2 * (1.0 / 6227020800 + r2 * (-1.0 / 1307674368000)))))));
    }

    private static double CosPoly(double r)
    {
        double r2 = r * r;
        return 1.0 + r2 * (-0.5 + r2 * (1.0 / 24 + r2 * (-1.0 / 720 + r2 * (1.0 / 40320
             + r2 * (-1.0 / 3628800 + r2 * (1.0 / 479001600 + r2 * (-1.0 / 87178291200)))))));
    }

    // atan on [0, 1]: above tan(π/8) through atan(t) = π/4 + atan((t − 1)/(t + 1)), so the series
    // runs on |z| ≤ tan(π/8) ≈ 0.414, where 14 terms leave less than 1e-13.
    private const double TanPiOver8 = 0.41421356237309504880;

    private static double AtanUnit(double t)
    {
        double offset = 0.0;
        if (t > TanPiOver8)
        {
            t = (t - 1.0) / (t + 1.0);
            offset = Math.PI / 4;
        }
        double z2 = t * t;
        double sum = 0.0;
        var c = AtanTerms;
        for (int i = c.Length - 1; i >= 0; i--) sum = z2 * (c[i] + sum);
        return offset + t + t * sum;
    }

    // −1/3, +1/5, −1/7, … −1/27: the series' coefficients after its first term.
    private static readonly double[] AtanTerms = MakeAtanTerms();

    private static double[] MakeAtanTerms()
    {
        var c = new double[13];
        for (int i = 0; i < c.Length; i++) c[i] = (i % 2 == 0 ? -1.0 : 1.0) / (2 * i + 3);
        return c;
    }
}
