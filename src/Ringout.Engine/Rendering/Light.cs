using System.Numerics;

namespace Ringout.Engine;

/// <summary>
/// The sun: a directional light that shines along its object's forward (+Z). Turning the object
/// turns the light (a camera rig may). The first enabled light lights the scene.
/// </summary>
public sealed class Light : Component
{
    public Color Color = new(1f, 0.96f, 0.88f);
    public float Intensity = 1f;

    /// <summary>The direction the light travels, in world axes.</summary>
    public Vector3 Direction => Transform.Forward;

    /// <summary>The light that lights the scene: the first enabled one.</summary>
    public static Light? Main(World world) => world.Drawn.MainLight;
}
