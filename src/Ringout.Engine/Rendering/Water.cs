using System.Numerics;

namespace Ringout.Engine;

/// <summary>
/// A sheet of water around the scene at its object's height: a round sheet <see cref="Size"/>
/// across with gentle waves, see-through near the camera and fading into the sky far away. The waves
/// are drawn by the window; <see cref="HeightAt"/> gives the same surface for game code.
/// </summary>
public sealed class Water : Component
{
    public float Size = 400f;
    /// <summary>Detail of the surface (rings and spokes grow with it); more gives rounder waves.</summary>
    public int Cells = 120;
    public Color ShallowColor = Color.ParseHtml("#5CC8D8");
    public Color DeepColor = Color.ParseHtml("#1E6FA8");
    /// <summary>Opacity where the water is seen from straight above; it grows towards the horizon.</summary>
    public float Opacity = 0.78f;
    public float WaveHeight = 0.12f;
    public float WaveLength = 6f;
    /// <summary>How fast the wave crests travel, world units per second.</summary>
    public float WaveSpeed = 1.2f;
    /// <summary>Sparkle of the sun on the waves, 0 to 1.</summary>
    public float Glossiness = 0.6f;

    /// <summary>
    /// The surface height at a world point at a moment (seconds of real time, as drawn): two
    /// crossing sine waves on the object's height.
    /// </summary>
    public float HeightAt(Vector3 point, double time) => Transform.Position.Y + WaveOffset(point.X, point.Z, (float)(time % 10000.0), WaveHeight, WaveLength, WaveSpeed);

    /// <summary>The wave formula the water shader uses too.</summary>
    public static float WaveOffset(float x, float z, float time, float height, float length, float speed)
    {
        if (length <= 0f) return 0f;
        float k = MathF.Tau / length;
        float w1 = DrawMath.Sin((x * 0.8f + z * 0.6f) * k + time * speed * k);
        float w2 = DrawMath.Sin((x * -0.35f + z * 0.94f) * k * 1.7f + time * speed * k * 1.3f);
        return height * (0.65f * w1 + 0.35f * w2);
    }
}
