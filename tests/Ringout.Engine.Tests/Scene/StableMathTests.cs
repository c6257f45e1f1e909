/*
 * Holds StableMath's sine, cosine, arc tangent and arc sine against the platform's functions and
 * against fixed bit patterns. Near judges random inputs by the spacing of floats around the true
 * value, which Ulp works out. Special points and pinned values are compared bit for bit instead,
 * since a tolerance would hide a wrong zero sign or a last-bit change. The last test checks the
 * rotations in Rotations against System.Numerics.
 */
using System.Numerics;
using Ringout.Engine;

namespace Ringout.Engine.Tests.Scene;

/// <summary>
/// The simulation's trigonometry: as exact as the platform's (within a unit in the last place of
/// the true value), with the platform's answers at the special points, and the same bits on every
/// machine (the pinned bit patterns are what this code gives here; another machine that gives
/// others would play another match).
/// </summary>
public sealed class StableMathTests
{
    /// <summary>
    /// The gap from |x| to the next float above: about 1.19e-7 at 1, and the smallest subnormal at
    /// 0.
    /// </summary>
    private static float Ulp(float x) => MathF.BitIncrement(MathF.Abs(x)) - MathF.Abs(x);

    /// <summary>
    /// The double result stands for the truth, and the difference is taken in double so that it is
    /// not rounded away. The added 1e-45 matters only for values next to zero.
    /// </summary>
    private static void Near(double truth, float got, string what)
    {
        float t = (float)truth;
        Assert.True(Math.Abs(got - truth) <= Ulp(t) + 1e-45, $"{what}: {got:R} against {truth:R}");
    }

    [Fact]
    public void Sine_cosine_and_arc_tangent_are_within_a_unit_in_the_last_place()
    {
        // The fixed seed brings back the same inputs on each run, so a failure can be repeated.
        var rng = new Random(26);
        for (int i = 0; i < 20000; i++)
        {
            // The first half stays within ±8, about one turn and a quarter each way; the rest goes
            // to ±2000, over 300 turns, where reducing the angle is harder.
            float x = (float)((rng.NextDouble() * 2 - 1) * (i < 10000 ? 8 : 2000));
            Near(Math.Sin(x), StableMath.Sin(x), $"sin {x:R}");
            Near(Math.Cos(x), StableMath.Cos(x), $"cos {x:R}");
            float y = (float)(rng.NextDouble() * 2 - 1) * 10f, z = (float)(rng.NextDouble() * 2 - 1) * 10f;
            Near(Math.Atan2(y, z), StableMath.Atan2(y, z), $"atan2 {y:R} {z:R}");
            float s = (float)(rng.NextDouble() * 2 - 1);
            Near(Math.Asin(s), StableMath.Asin(s), $"asin {s:R}");
        }
    }

    /// <summary>
    /// Zero signs matter: atan2 of 0 and -5 is π, but of -0 and -5 it is -π.
    /// </summary>
    public static TheoryData<float, float> Atan2Points => new()
    {
        { 0f, 0f }, { -0f, 0f }, { 0f, -0f }, { -0f, -0f }, { 0f, 5f }, { 0f, -5f }, { -0f, -5f },
        { 1f, 0f }, { -1f, 0f }, { 1f, 1f }, { -1f, -1f }, { 1f, -1f },
        { float.PositiveInfinity, 1f }, { 1f, float.NegativeInfinity }, { float.NegativeInfinity, float.PositiveInfinity },
        { float.PositiveInfinity, float.NegativeInfinity }, { float.NaN, 1f }, { 1f, float.NaN },
    };

    [Theory]
    [MemberData(nameof(Atan2Points))]
    public void Arc_tangent_gives_the_platforms_answers_at_the_axes_zeros_and_infinities(float y, float x)
    {
        float expected = MathF.Atan2(y, x), got = StableMath.Atan2(y, x);
        // NaN has many bit patterns, so only its being NaN is checked. Elsewhere comparing bits
        // tells -0 from 0, which float equality would not.
        if (float.IsNaN(expected)) Assert.True(float.IsNaN(got));
        else Assert.Equal(BitConverter.SingleToInt32Bits(expected), BitConverter.SingleToInt32Bits(got));
    }

    [Fact]
    public void The_values_are_the_same_bits_on_every_machine()
    {
        // Worked out on one machine by this code; any machine must give the same.
        (float x, uint sin, uint cos)[] pins =
        {
            (0.5f, 0x3EF57744, 0x3F60A940),
            (1.5707964f, 0x3F800000, 0xB33BBD2E),
            (-3f, 0xBE1081C3, 0xBF7D7026),
            (100f, 0xBF01A12E, 0x3F5CC0EE),
        };
        foreach (var (x, sin, cos) in pins)
        {
            Assert.Equal(sin, BitConverter.SingleToUInt32Bits(StableMath.Sin(x)));
            Assert.Equal(cos, BitConverter.SingleToUInt32Bits(StableMath.Cos(x)));
        }
        Assert.Equal(0x3EED6338u, BitConverter.SingleToUInt32Bits(StableMath.Atan2(1f, 2f)));
        // The true angle lies closer to -π than a float can show, so the result is the float
        // nearest -π.
        Assert.Equal(0xC0490FDBu, BitConverter.SingleToUInt32Bits(StableMath.Atan2(-1e-30f, -1f)));
    }

    [Fact]
    public void Rotations_built_from_it_match_the_platforms_within_rounding()
    {
        foreach (float deg in new[] { 0f, 30f, 90f, 170f, -45f, 359f })
        {
            var ours = Rotations.Yaw(deg);
            var theirs = Quaternion.CreateFromAxisAngle(Vector3.UnitY, deg * Rotations.Deg2Rad);
            // No absolute value is taken here, so the quaternion's sign must agree as well as the
            // rotation.
            Assert.True(Quaternion.Dot(ours, theirs) > 1f - 1e-6f, $"yaw {deg}");
            // YawOf answers within a full turn from zero, so -45 is expected back as 315.
            Assert.Equal(Rotations.Wrap360(deg), Rotations.YawOf(ours), 3);
        }
        var e = Rotations.Euler(-31.7f, 170f, 6f);
        // The platform takes yaw, pitch, roll, while Euler takes x, y, z, so the first two angles
        // swap places.
        var p = Quaternion.CreateFromYawPitchRoll(170f * Rotations.Deg2Rad, -31.7f * Rotations.Deg2Rad, 6f * Rotations.Deg2Rad);
        Assert.True(MathF.Abs(Quaternion.Dot(e, p)) > 1f - 1e-6f);
        var back = Rotations.ToEuler(e);
        // ToEuler gives the negative pitch back as 328.3.
        Assert.Equal(360f - 31.7f, back.X, 3);
        Assert.Equal(170f, back.Y, 3);
        Assert.Equal(6f, back.Z, 3);
    }
}
