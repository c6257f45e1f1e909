using System.Numerics;

namespace Ringout.Engine;

/// <summary>One live particle, in world axes.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    /// <summary>A per-particle random number in [0, 1) (size and colour variation).</summary>
    public float Seed;

    /// <summary>Age over lifetime, 0 when born, 1 when it dies.</summary>
    public readonly float Life01 => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>
/// Sends out small glowing puffs (dust under a running figure, a charge building up,
/// spray). Particles are born at <see cref="EmissionRate"/> per second while
/// <see cref="Emitting"/>, from a sphere of <see cref="ShapeRadius"/> around the object, moving
/// at <see cref="Speed"/> within a cone of <see cref="SpreadAngle"/> about the object's up
/// (+Y); they change from the start to the end colour and size over their lifetime. The engine
/// moves them (headless too, with the world's random source); the window draws them as
/// camera-facing quads. They use scaled time unless <see cref="UseRealTime"/>.
/// </summary>
public sealed class ParticleEmitter : Component
{
    public float EmissionRate = 10f;
    public bool Emitting = true;
    public Color StartColor = Color.White;
    public Color EndColor = new(1f, 1f, 1f, 0f);
    public float Lifetime = 1f;
    /// <summary>Each particle lives between (1 − this) and 1 times <see cref="Lifetime"/>.</summary>
    public float LifetimeVariation = 0.2f;
    public float StartSize = 0.25f;
    public float EndSize = 0.05f;
    public float Speed = 1.5f;
    /// <summary>Half-angle in degrees of the cone the particles leave in (180: every direction).</summary>
    public float SpreadAngle = 25f;
    /// <summary>Radius of the ball particles are born in.</summary>
    public float ShapeRadius;
    /// <summary>Downward pull in world units per second squared (negative floats up).</summary>
    public float Gravity;
    /// <summary>Fraction of the speed lost per second.</summary>
    public float Drag = 0.5f;
    /// <summary>At most this many particles live at once; births beyond it are skipped.</summary>
    public int MaxParticles
    {
        get => maxParticles;
        set
        {
            maxParticles = value;
            // A live emitter's room follows at once, not at its first burst in play.
            if (IsActiveAndEnabled) Reserve();
        }
    }
    private int maxParticles = 200;
    public bool UseRealTime;
    /// <summary>Drawn with added light (sparks, glows) instead of blended (dust, smoke).</summary>
    public bool Additive;

    private Particle[] particles = Array.Empty<Particle>();
    private int count;
    private float pending;
    private long emitted;

    /// <summary>Particles alive now.</summary>
    public int ParticleCount => count;
    /// <summary>Particles born since the emitter was created.</summary>
    public long EmittedCount => emitted;
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    /// <summary>The colour of a particle now.</summary>
    public Color ColorOf(in Particle p) => Color.Lerp(StartColor, EndColor, p.Life01);
    /// <summary>The size (world units across) of a particle now.</summary>
    public float SizeOf(in Particle p) => (StartSize + (EndSize - StartSize) * p.Life01) * (0.8f + 0.4f * p.Seed);

    /// <summary>Sends out <paramref name="n"/> particles at once (a burst), whatever the rate.</summary>
    public void Emit(int n)
    {
        for (int i = 0; i < n; i++) Spawn();
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear()
    {
        count = 0;
        pending = 0f;
    }

    /// <summary>
    /// Makes room for <see cref="MaxParticles"/> now, so that a first burst later allocates nothing;
    /// an effect kept switched off to be shown later calls it when it is made. Nothing is made in
    /// a world that nothing draws, where particles never live.
    /// </summary>
    public void Reserve()
    {
        if (owner != null && !World.IsDrawn) return;
        int max = Math.Max(0, MaxParticles);
        if (particles.Length < max) Array.Resize(ref particles, max);
    }

    protected internal override void OnEnabled()
    {
        Reserve();
        ParticleSimulation.For(World).Add(this);
    }

    protected internal override void OnDisabled()
    {
        ParticleSimulation.For(World).Remove(this);
        Clear();
    }

    /// <summary>One simulation step of <paramref name="dt"/> seconds: age, move, then give birth.</summary>
    internal void Advance(float dt)
    {
        if (dt <= 0f) return;
        float keep = MathF.Max(0f, 1f - Drag * dt);
        var fall = new Vector3(0f, -Gravity * dt, 0f);
        int live = 0;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity = p.Velocity * keep + fall;
            p.Position += p.Velocity * dt;
            if (live != i) particles[live] = p;
            live++;
        }
        count = live;

        if (!Emitting || EmissionRate <= 0f) { pending = 0f; return; }
        pending += EmissionRate * dt;
        int births = (int)pending;
        pending -= births;
        for (int i = 0; i < births; i++) Spawn();
    }

    private void Spawn()
    {
        emitted++;
        if (!World.IsDrawn) return; // nothing would ever show them
        Reserve();
        if (count >= Math.Max(0, MaxParticles)) return;
        var rnd = ParticleSimulation.For(World).Random;
        var t = Transform;
        var origin = t.Position;
        if (ShapeRadius > 0f) origin += RandomInBall(rnd) * ShapeRadius;
        var dir = t.TransformDirection(ConeDirection(rnd, SpreadAngle));
        float life = Lifetime * (1f - Math.Clamp(LifetimeVariation, 0f, 1f) * rnd.Value);
        particles[count++] = new Particle
        {
            Position = origin,
            Velocity = dir * Speed,
            Age = 0f,
            Lifetime = MathF.Max(1e-3f, life),
            Seed = rnd.Value,
        };
    }

    private static Vector3 ConeDirection(GameRandom rnd, float spreadDegrees)
    {
        // Uniform over the spherical cap around +Y.
        float cosMax = DrawMath.Cos(Math.Clamp(spreadDegrees, 0f, 180f) * Rotations.Deg2Rad);
        float y = 1f - rnd.Value * (1f - cosMax);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - y * y));
        float a = rnd.Value * MathF.Tau;
        return new Vector3(DrawMath.Cos(a) * r, y, DrawMath.Sin(a) * r);
    }

    private static Vector3 RandomInBall(GameRandom rnd)
    {
        for (int i = 0; i < 8; i++)
        {
            var v = new Vector3(rnd.Value * 2f - 1f, rnd.Value * 2f - 1f, rnd.Value * 2f - 1f);
            if (v.LengthSquared() <= 1f) return v;
        }
        return Vector3.Zero;
    }
}

/// <summary>Moves every live emitter's particles once per frame, after the frame's game code.</summary>
public sealed class ParticleSimulation : IWorldSystem
{
    // Room for every emitter of a full scene, so an effect shown in play does not grow the list.
    private readonly List<ParticleEmitter> emitters = new(256);

    private ParticleSimulation(World world) => this.world = world;

    public static ParticleSimulation For(World world)
    {
        var s = world.GetSystem<ParticleSimulation>();
        if (s != null) return s;
        s = new ParticleSimulation(world);
        world.AddSystem(s);
        return s;
    }

    /// <summary>The emitters that are live now, in the order they came alive.</summary>
    public IReadOnlyList<ParticleEmitter> Emitters => emitters;

    internal void Add(ParticleEmitter e) { if (!emitters.Contains(e)) emitters.Add(e); }
    internal void Remove(ParticleEmitter e) => emitters.Remove(e);

    private GameRandom? random;
    private GameRandom? seededFrom;

    /// <summary>
    /// The particles' own random source, seeded from the world's: particles draw nothing from the
    /// game's source, so a run goes the same whether anything draws it or not.
    /// </summary>
    internal GameRandom Random
    {
        get
        {
            if (!ReferenceEquals(seededFrom, world.Random))
            {
                seededFrom = world.Random;
                random = new GameRandom(unchecked(seededFrom.Seed * 31 + 0x5EED));
            }
            return random!;
        }
    }

    private readonly World world;

    void IWorldSystem.AfterFrame(World world)
    {
        // Nothing draws the particles (the simulator): they are not moved.
        if (!world.IsDrawn) return;
        var clock = world.Clock;
        for (int i = 0; i < emitters.Count; i++)
        {
            var e = emitters[i];
            if (!e.IsActiveAndEnabled) continue;
            try { e.Advance(e.UseRealTime ? clock.UnscaledDeltaTime : clock.DeltaTime); }
            catch (Exception ex) { Log.Error($"{e.Object.Path}: particles failed: {ex.Message}"); }
        }
    }
}
