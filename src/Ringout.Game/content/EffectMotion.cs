using System.Numerics;
using Ringout.Engine;

/// <summary>
/// A short effect that swells and fades: the hit flash, the water splash ring. From the moment
/// its object is shown it grows from its scale to <see cref="endScale"/> times that and its
/// materials fade out over <see cref="lifetime"/> seconds.
/// </summary>
public sealed class EffectPop : Component
{
    public float lifetime = 0.5f;
    public float endScale = 2.5f;
    /// <summary>Particles sent out at once when the effect appears (0 for none).</summary>
    public int burst;

    private Vector3 _baseScale;
    private float _age;
    private MeshRenderer? _renderer;
    private float _baseAlpha = 1f;

    protected override void OnCreate()
    {
        _baseScale = Transform.LocalScale;
        _renderer = GetComponent<MeshRenderer>();
        var m = _renderer?.Material;
        if (m != null) _baseAlpha = m.Color.A;
    }

    protected override void OnEnabled()
    {
        _age = 0f;
        if (burst > 0) GetComponent<ParticleEmitter>()?.Emit(burst);
    }

    protected override void OnFrame()
    {
        _age += World.Clock.DeltaTime;
        float t = lifetime > 0f ? Math.Clamp(_age / lifetime, 0f, 1f) : 1f;
        Transform.LocalScale = _baseScale * (1f + (endScale - 1f) * t);
        if (_renderer == null) return;
        var mats = _renderer.Materials;
        for (int i = 0; i < mats.Length; i++)
        {
            var m = mats[i];
            if (m != null) m.Color = m.Color.WithAlpha(_baseAlpha * (1f - t));
        }
    }
}

/// <summary>Turns its object steadily about the vertical (the glow ring of a charged power move).</summary>
public sealed class EffectSpin : Component
{
    /// <summary>Degrees per second.</summary>
    public float speed = 120f;

    private float _angle;

    protected override void OnFrame()
    {
        _angle = Rotations.Wrap360(_angle + speed * World.Clock.DeltaTime);
        Transform.LocalRotation = Rotations.Yaw(_angle);
    }
}

/// <summary>
/// The power bar's animation: while its animator's boolean "puls" is set (the power move is
/// charged) the bar throbs and its fill glows; otherwise it rests at its size and colour.
/// </summary>
public sealed class BarPulse : Component
{
    public Animator? animator;
    public UiImage? fill;
    public Color restColor = Color.ParseHtml("#FFD23F");
    public Color pulseColor = Color.ParseHtml("#FF3B30");

    private static readonly int PulsId = Animator.IdOf("puls");
    private float _clock;
    private Vector3 _baseScale = Vector3.One;

    protected override void OnCreate()
    {
        animator ??= GetComponent<Animator>();
        _baseScale = Transform.LocalScale;
    }

    protected override void OnFrame()
    {
        bool pulsing = animator != null && animator.GetBool(PulsId);
        if (!pulsing)
        {
            _clock = 0f;
            Transform.LocalScale = _baseScale;
            if (fill != null) fill.Color = restColor;
            return;
        }
        _clock += World.Clock.DeltaTime;
        float beat = 0.5f + 0.5f * DrawMath.Sin(_clock * 10f);
        Transform.LocalScale = _baseScale * (1f + 0.12f * beat);
        if (fill != null) fill.Color = Color.Lerp(restColor, pulseColor, beat);
    }
}
