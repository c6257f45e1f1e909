using System.Numerics;
using Ringout.Engine;

/// <summary>
/// Dust kicked up behind a bot at a run: its emitter puffs in proportion to the body's speed along
/// the ground while it is on its feet, and not at all while it stands, flies or sinks. Drawn
/// things only: the puffs come from the particles' own random source.
/// </summary>
public sealed class DustTrail : Component
{
    public RigidBody? body;
    /// <summary>Below this speed (units per second) no dust rises; puffs per second per unit of speed above it.</summary>
    public float minSpeed = 0.7f, puffsPerSpeed = 22f;
    /// <summary>Faster vertical motion than this means the fighter is off its feet.</summary>
    public float airborneSpeed = 1.2f;

    private ParticleEmitter? _emitter;

    protected override void OnCreate() => _emitter = GetComponent<ParticleEmitter>();

    protected override void OnFrame()
    {
        if (_emitter == null || body == null || !World.IsDrawn) return;
        var v = body.Velocity;
        float ground = new Vector2(v.X, v.Z).Length();
        bool running = ground > minSpeed && MathF.Abs(v.Y) < airborneSpeed;
        _emitter.EmissionRate = running ? (ground - minSpeed) * puffsPerSpeed + 6f : 0f;
    }
}
