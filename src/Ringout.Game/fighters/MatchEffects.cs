using System.Numerics;
using Ringout.Engine;

/// <summary>
/// The short effects that make hits and falls read, each from a small pool made with the scene,
/// so a match makes no objects for them: the flash and burst of sparks where two fighters meet,
/// with a shake of the camera by the strength of the hit and, on a hard hit that the player's
/// fighter gives or takes, a pause of the picture of a few hundredths of a second; and the splash
/// with its spreading rings where a fighter goes into the water. None of it touches the match:
/// the effects are drawn things only, their sparks come from the particles' own random source,
/// and the pause holds the frame loop rather than the game (see <see cref="Presentation"/>).
/// </summary>
public sealed class MatchEffects : Component
{
    /// <summary>A knock-back of at least this impulse is a hard hit (a straight hit of an unhurt fighter is 60 to 77).</summary>
    public float hardHitImpulse = 45f;
    /// <summary>The pause of a hard hit and of a power push, in real seconds.</summary>
    public float hardHitHold = 0.045f, powerHitHold = 0.075f;
    /// <summary>An impulse at or above this is a power push (85 up and 65 away on a bot).</summary>
    public float powerHitImpulse = 100f;
    /// <summary>Camera shake per unit of impulse, the most it may reach, and how long it lasts (real seconds).</summary>
    public float shakePerImpulse = 0.0016f, maxShake = 0.22f, shakeTime = 0.28f;
    /// <summary>Hits within the first distance of the player's fighter shake in full, beyond the second not at all.</summary>
    public float shakeNear = 1.5f, shakeFar = 7f;

    public const int ImpactCount = 6, SplashCount = 4;

    private readonly PooledEffect?[] _impacts = new PooledEffect?[ImpactCount];
    private readonly PooledEffect?[] _splashes = new PooledEffect?[SplashCount];
    private int _nextImpact, _nextSplash;
    private long _lastImpactStep = -1;
    private Vector3 _lastImpactPoint;

    /// <summary>Impact flashes and splashes shown so far.</summary>
    public int ImpactsShown { get; private set; }
    public int SplashesShown { get; private set; }

    /// <summary>Whether an impact flash, or a splash, is on the screen now.</summary>
    public bool ImpactShowing => AnyShowing(_impacts);
    public bool SplashShowing => AnyShowing(_splashes);

    private static bool AnyShowing(PooledEffect?[] pool)
    {
        for (int i = 0; i < pool.Length; i++) if (pool[i] is { Object.ActiveSelf: true }) return true;
        return false;
    }

    /// <summary>The scene's effects, or null in a scene without them.</summary>
    public static MatchEffects? Of(World world) => world.FindComponent<MatchEffects>();

    protected override void OnCreate()
    {
        for (int i = 0; i < ImpactCount; i++) _impacts[i] ??= EffectBuilder.Impact(World, Object, i);
        for (int i = 0; i < SplashCount; i++) _splashes[i] ??= EffectBuilder.Splash(World, Object, i);
    }

    /// <summary>
    /// A fighter was thrown by <paramref name="impulse"/> at <paramref name="point"/>; both fighters of
    /// a bump report it, and the second report of the same bump only strengthens the first.
    /// </summary>
    public void Impact(Vector3 point, float impulse, bool withPlayer, Vector3 playerPosition)
    {
        if (!World.IsDrawn || !(impulse > 0f) || !float.IsFinite(impulse)) return;
        long step = World.Clock.PhysicsStepCount;
        bool sameBump = step == _lastImpactStep && Vector3.DistanceSquared(point, _lastImpactPoint) < 0.8f * 0.8f;
        _lastImpactStep = step;
        _lastImpactPoint = point;
        float hard = Math.Clamp(impulse / 80f, 0.35f, 1.6f);
        float flash = GameSettings.Level(World, GameSettings.HitFlashes);
        if (!sameBump && flash > 0f)
        {
            var fx = _impacts[_nextImpact];
            _nextImpact = (_nextImpact + 1) % ImpactCount;
            // In front of the two bodies, towards the camera, so they do not hide the flash between them.
            var cam = Camera.Main(World);
            var at = point + Vector3.UnitY * 0.15f;
            if (cam != null)
            {
                var toward = cam.Transform.Position - at;
                if (toward.LengthSquared() > 1e-6f) at += Vector3.Normalize(toward) * 0.55f;
            }
            // Reduced: a smaller flash with fewer sparks.
            fx?.Play(at, (0.8f + 0.6f * hard) * (0.5f + 0.5f * flash), (int)((10 + (int)(14 * hard)) * flash));
            ImpactsShown++;
        }

        float near = Math.Clamp((shakeFar - Vector3.Distance(point, playerPosition)) / (shakeFar - shakeNear), 0f, 1f);
        float weight = withPlayer ? 1f : near * 0.6f;
        float shake = GameSettings.Level(World, GameSettings.CameraShake);
        if (shake > 0f) World.Presentation.Shake(MathF.Min(maxShake, impulse * shakePerImpulse) * weight * shake, shakeTime);
        if (withPlayer && impulse >= hardHitImpulse)
            World.Presentation.Hold(impulse >= powerHitImpulse ? powerHitHold : hardHitHold);
    }

    /// <summary>A fighter went into the water at <paramref name="point"/>: a splash and rings on the surface there.</summary>
    public void Splash(Vector3 point)
    {
        if (!World.IsDrawn || !float.IsFinite(point.X) || !float.IsFinite(point.Z)) return;
        var fx = _splashes[_nextSplash];
        _nextSplash = (_nextSplash + 1) % SplashCount;
        // Over the crests of the waves, which would hide a splash drawn at the still surface.
        fx?.Play(new Vector3(point.X, ArenaFactory.WaterLevel + 0.22f, point.Z), 1.2f, 60);
        SplashesShown++;
    }
}

/// <summary>
/// One pooled effect: a few layers (meshes) that each swell and fade over their own span after
/// their own delay, and a burst of particles; it hides itself when the last layer is done and
/// waits to be played again.
/// </summary>
public sealed class PooledEffect : Component
{
    public EffectLayer[] layers = Array.Empty<EffectLayer>();
    public ParticleEmitter? particles;

    private float _age, _length;
    private Vector3 _scale = Vector3.One;

    /// <summary>Times this effect was played.</summary>
    public int Plays { get; private set; }

    /// <summary>Shows the effect afresh at <paramref name="position"/>, <paramref name="size"/> times its size, with a burst of <paramref name="burst"/> particles.</summary>
    public void Play(Vector3 position, float size, int burst)
    {
        Transform.Position = position;
        _scale = new Vector3(size);
        _age = 0f;
        _length = 0f;
        for (int i = 0; i < layers.Length; i++) _length = MathF.Max(_length, layers[i].delay + layers[i].duration);
        if (particles != null) _length = MathF.Max(_length, particles.Lifetime);
        Plays++;
        if (!Object.ActiveSelf) Object.SetActive(true);
        Pose();
        if (particles != null && burst > 0) particles.Emit(burst);
    }

    protected override void OnFrame()
    {
        _age += World.Clock.DeltaTime;
        Pose();
        if (_age >= _length) Object.SetActive(false);
    }

    private void Pose()
    {
        for (int i = 0; i < layers.Length; i++)
        {
            var l = layers[i];
            if (l.renderer == null) continue;
            float t = l.duration > 0f ? (_age - l.delay) / l.duration : 1f;
            bool shown = t >= 0f && t < 1f;
            if (l.renderer.Enabled != shown) l.renderer.Enabled = shown;
            if (!shown) continue;
            // Quick to open, slow to settle.
            float ease = 1f - (1f - t) * (1f - t);
            l.renderer.Transform.LocalScale = _scale * (l.startScale + (l.endScale - l.startScale) * ease);
            if (l.material != null) l.material.Color = l.material.Color.WithAlpha(l.alpha * (1f - t) * (1f - t * 0.3f));
        }
    }
}

/// <summary>One mesh of a pooled effect and how it swells and fades.</summary>
public sealed class EffectLayer
{
    public MeshRenderer? renderer;
    public Material? material;
    public float delay, duration = 0.3f, startScale = 1f, endScale = 2f, alpha = 1f;
}

/// <summary>Builds the pooled effects' objects (inactive) under the effects' object.</summary>
internal static class EffectBuilder
{
    public static PooledEffect Impact(World world, SceneObject parent, int index)
    {
        var o = world.CreateObject("Impact" + index, parent);
        var fx = o.AddComponent<PooledEffect>();
        fx.layers = new[]
        {
            Layer(world, o, "Flash", EffectMeshes.Star, new Color(1f, 1f, 0.92f), 0f, 0.11f, 1.8f, 3.4f, 1f),
            Layer(world, o, "Glow", EffectMeshes.Star, new Color(1f, 0.78f, 0.25f), 0.02f, 0.2f, 1.2f, 4.2f, 0.75f),
            Layer(world, o, "Wave", EffectMeshes.GlowRing, new Color(1f, 0.95f, 0.75f), 0f, 0.26f, 0.4f, 2.6f, 0.8f),
        };
        var sparks = EffectMeshes.Sparks(o, lifetime: 0.4f, startSize: 0.13f, speed: 4.5f, spreadAngle: 110f,
            new Color(1f, 0.92f, 0.5f), new Color(1f, 0.45f, 0.1f, 0f));
        sparks.Drag = 3f;
        sparks.Gravity = 4f;
        sparks.MaxParticles = 40;
        fx.particles = sparks;
        o.SetActive(false);
        return fx;
    }

    public static PooledEffect Splash(World world, SceneObject parent, int index)
    {
        var o = world.CreateObject("Splash" + index, parent);
        var fx = o.AddComponent<PooledEffect>();
        var foam = new Color(1f, 1f, 1f);
        fx.layers = new[]
        {
            Layer(world, o, "Crown", EffectMeshes.Splash, foam, 0f, 0.55f, 1.2f, 2.6f, 0.95f),
            Layer(world, o, "Ring1", EffectMeshes.GlowRing, foam, 0.05f, 1.1f, 1f, 5f, 0.85f),
            Layer(world, o, "Ring2", EffectMeshes.GlowRing, foam, 0.3f, 1.2f, 0.8f, 4f, 0.7f),
            Layer(world, o, "Ring3", EffectMeshes.GlowRing, foam, 0.55f, 1.2f, 0.6f, 3f, 0.55f),
        };
        var spray = o.AddComponent<ParticleEmitter>();
        spray.EmissionRate = 0f;
        // A column of spray that rises past the rim (some 2.7 units), so a splash on the far side
        // of the platform shows over it.
        spray.Lifetime = 1.1f;
        spray.StartSize = 0.3f;
        spray.EndSize = 0.1f;
        spray.Speed = 7f;
        spray.SpreadAngle = 18f;
        spray.ShapeRadius = 0.3f;
        spray.Gravity = 9f;
        spray.Drag = 0.4f;
        spray.MaxParticles = 70;
        spray.StartColor = new Color(0.96f, 0.99f, 1f, 0.95f);
        spray.EndColor = new Color(0.8f, 0.92f, 1f, 0f);
        fx.particles = spray;
        o.SetActive(false);
        return fx;
    }

    private static EffectLayer Layer(World world, SceneObject parent, string name, Mesh mesh, Color color, float delay, float duration, float from, float to, float alpha)
    {
        var o = world.CreateObject(name, parent);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        var m = new Material(name, color.WithAlpha(alpha)) { Unlit = true, Transparent = true };
        r.Material = m;
        r.Enabled = false;
        return new EffectLayer { renderer = r, material = m, delay = delay, duration = duration, startScale = from, endScale = to, alpha = alpha };
    }
}
