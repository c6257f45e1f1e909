using System.Numerics;

namespace Ringout.Engine;

/// <summary>
/// The game's one random source: a small permuted congruential generator, so that a seed gives
/// the same sequence on every machine and runtime.
/// </summary>
public sealed class GameRandom
{
    private ulong state;
    private const ulong Multiplier = 6364136223846793005UL;
    private const ulong Increment = 1442695040888963407UL;

    public GameRandom(int seed)
    {
        Seed = seed;
        state = 0;
        NextUInt();
        state += (ulong)(uint)seed * 0x9E3779B97F4A7C15UL;
        NextUInt();
    }

    /// <summary>A source that goes on exactly where one with this seed stood at <paramref name="state"/> (see <see cref="State"/>).</summary>
    public GameRandom(int seed, ulong state)
    {
        Seed = seed;
        this.state = state;
    }

    public int Seed { get; }

    /// <summary>Where the sequence stands: a source made from it with the same seed draws what this one draws next.</summary>
    public ulong State => state;

    public uint NextUInt()
    {
        ulong old = state;
        state = old * Multiplier + Increment;
        uint xorshifted = (uint)(((old >> 18) ^ old) >> 27);
        int rot = (int)(old >> 59);
        return (xorshifted >> rot) | (xorshifted << ((-rot) & 31));
    }

    /// <summary>A float in [0, 1).</summary>
    public float Value => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>An integer in [minInclusive, maxExclusive); the lower bound when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        ulong span = (ulong)((long)maxExclusive - minInclusive);
        return (int)(minInclusive + (long)(((ulong)NextUInt() * span) >> 32));
    }

    /// <summary>A float in [min, max].</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A point in the unit disc, uniformly.</summary>
    public Vector2 InsideUnitCircle()
    {
        float angle = Value * StableMath.Tau;
        float r = MathF.Sqrt(Value);
        return new Vector2(StableMath.Cos(angle) * r, StableMath.Sin(angle) * r);
    }
}
