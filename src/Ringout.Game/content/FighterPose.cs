using System.Numerics;
using Ringout.Engine;

/// <summary>
/// The procedural animation of a fighter's low-poly body. Every frame it reads the body's
/// animation parameters (the booleans "idle", "walk", "run", "celebrate", "defeat" and the
/// one-shot triggers "punch1", "punch2", "hit", "hitHard") and poses the limbs: a bob while
/// standing, a waddle while walking, a lean and a quick stride while running, a jab, a double
/// push, a flinch and a big recoil, arms up in celebration and a slump in defeat.
/// </summary>
public sealed class FighterPose : Component
{
    public Animator? animator;
    public SceneObject? torso, head, armLeft, armRight, legLeft, legRight;

    /// <summary>Seconds each one-shot motion lasts.</summary>
    public const float PunchTime = 0.3f, PowerPunchTime = 0.45f, HitTime = 0.35f, HitHardTime = 0.6f;

    private enum OneShot : byte { None, Punch1, Punch2, Hit, HitHard }

    private static readonly int IdleId = Animator.IdOf("idle");
    private static readonly int WalkId = Animator.IdOf("walk");
    private static readonly int RunId = Animator.IdOf("run");
    private static readonly int CelebrateId = PlayerMovement.Celebrate;
    private static readonly int DefeatId = PlayerMovement.Defeat;
    private static readonly int Punch1Id = Animator.IdOf("punch1");
    private static readonly int Punch2Id = Animator.IdOf("punch2");
    private static readonly int HitId = Animator.IdOf("hit");
    private static readonly int HitHardId = Animator.IdOf("hitHard");

    private OneShot _oneShot;
    private float _oneShotTime;
    private float _clock;
    private float _gait; // 0 standing, 1 walking, 2 running, eased
    private Vector3 _torsoBase, _headBase, _armLeftBase, _armRightBase, _legLeftBase, _legRightBase;

    /// <summary>The one-shot motion playing now, for tests and the debug overlay: "", "punch1", "punch2", "hit" or "hitHard".</summary>
    public string CurrentOneShot => _oneShot switch
    {
        OneShot.Punch1 => "punch1",
        OneShot.Punch2 => "punch2",
        OneShot.Hit => "hit",
        OneShot.HitHard => "hitHard",
        _ => "",
    };

    protected override void OnCreate()
    {
        animator ??= GetComponent<Animator>();
        _torsoBase = Base(torso);
        _headBase = Base(head);
        _armLeftBase = Base(armLeft);
        _armRightBase = Base(armRight);
        _legLeftBase = Base(legLeft);
        _legRightBase = Base(legRight);
    }

    private static Vector3 Base(SceneObject? o) => o?.Transform.LocalPosition ?? Vector3.Zero;

    protected override void OnLateFrame()
    {
        if (animator == null) return;
        float dt = World.Clock.DeltaTime;
        _clock += dt;

        // A new one-shot cue replaces the one playing.
        if (animator.ConsumeTrigger(HitHardId)) Begin(OneShot.HitHard);
        else if (animator.ConsumeTrigger(HitId)) Begin(OneShot.Hit);
        if (animator.ConsumeTrigger(Punch2Id)) Begin(OneShot.Punch2);
        else if (animator.ConsumeTrigger(Punch1Id)) Begin(OneShot.Punch1);
        if (_oneShot != OneShot.None)
        {
            _oneShotTime += dt;
            if (_oneShotTime >= Duration(_oneShot)) _oneShot = OneShot.None;
        }

        // Nothing draws the limbs (the simulator): the cues are taken and timed all the same.
        if (!World.IsDrawn) return;

        float wantedGait = animator.GetBool(RunId) ? 2f : animator.GetBool(WalkId) ? 1f : 0f;
        _gait += (wantedGait - _gait) * MathF.Min(1f, dt * 8f);

        var p = new Limbs();
        if (animator.GetBool(CelebrateId)) Celebrate(ref p);
        else if (animator.GetBool(DefeatId)) Defeat(ref p);
        else
        {
            Locomotion(ref p);
            if (_oneShot != OneShot.None) ApplyOneShot(ref p);
        }
        Apply(ref p);
    }

    private void Begin(OneShot kind)
    {
        _oneShot = kind;
        _oneShotTime = 0f;
    }

    private static float Duration(OneShot kind) => kind switch
    {
        OneShot.Punch1 => PunchTime,
        OneShot.Punch2 => PowerPunchTime,
        OneShot.Hit => HitTime,
        _ => HitHardTime,
    };

    /// <summary>Angles in degrees about the limb's local x (swing forward/back) and z (out to the side).</summary>
    private struct Limbs
    {
        public float torsoPitch, torsoRoll, torsoYaw, bob;
        public float headPitch;
        public float armLeftSwing, armLeftSpread, armRightSwing, armRightSpread;
        public float legLeftSwing, legRightSwing;
    }

    private void Locomotion(ref Limbs p)
    {
        float walk = MathF.Min(_gait, 1f);
        float run = MathF.Max(_gait - 1f, 0f);
        // Standing: a slow breath.
        p.bob = DrawMath.Sin(_clock * 2.2f) * 0.012f * (1f - walk);
        p.armLeftSpread = 12f;
        p.armRightSpread = 12f;
        // Walking and running: legs and arms swing against each other, the round body waddles.
        float freq = 7f + 4f * run;
        float phase = DrawMath.Sin(_clock * freq);
        float legAmp = 28f * walk + 18f * run;
        float armAmp = 22f * walk + 20f * run;
        p.legLeftSwing = phase * legAmp;
        p.legRightSwing = -phase * legAmp;
        p.armLeftSwing = -phase * armAmp;
        p.armRightSwing = phase * armAmp;
        p.torsoRoll = phase * 5f * walk;
        p.bob += MathF.Abs(DrawMath.Cos(_clock * freq)) * 0.03f * walk;
        p.torsoPitch = 12f * run;
    }

    private void ApplyOneShot(ref Limbs p)
    {
        float t = _oneShotTime / Duration(_oneShot);
        // Out fast, back slower: a hump that peaks at a quarter of the motion.
        float k = t < 0.25f ? t / 0.25f : 1f - (t - 0.25f) / 0.75f;
        k = Math.Clamp(k, 0f, 1f);
        switch (_oneShot)
        {
            case OneShot.Punch1:
                p.armRightSwing = Blend(p.armRightSwing, -95f, k);
                p.armRightSpread = Blend(p.armRightSpread, 0f, k);
                p.torsoYaw = -18f * k;
                p.torsoPitch += 8f * k;
                break;
            case OneShot.Punch2:
                p.armRightSwing = Blend(p.armRightSwing, -100f, k);
                p.armLeftSwing = Blend(p.armLeftSwing, -100f, k);
                p.armRightSpread = Blend(p.armRightSpread, -5f, k);
                p.armLeftSpread = Blend(p.armLeftSpread, -5f, k);
                p.torsoPitch += 14f * k;
                break;
            case OneShot.Hit:
                p.torsoPitch -= 22f * k;
                p.headPitch = -25f * k;
                p.armLeftSpread += 25f * k;
                p.armRightSpread += 25f * k;
                break;
            case OneShot.HitHard:
                p.torsoPitch -= 40f * k;
                p.headPitch = -35f * k;
                p.armLeftSpread += 70f * k;
                p.armRightSpread += 70f * k;
                p.armLeftSwing += DrawMath.Sin(_oneShotTime * 30f) * 40f * k;
                p.armRightSwing -= DrawMath.Sin(_oneShotTime * 30f) * 40f * k;
                p.legLeftSwing = Blend(p.legLeftSwing, -30f, k);
                p.legRightSwing = Blend(p.legRightSwing, 20f, k);
                break;
        }
    }

    private void Celebrate(ref Limbs p)
    {
        float hop = MathF.Abs(DrawMath.Sin(_clock * 6f));
        p.bob = hop * 0.08f;
        p.armLeftSwing = -160f + DrawMath.Sin(_clock * 12f) * 15f;
        p.armRightSwing = -160f - DrawMath.Sin(_clock * 12f) * 15f;
        p.armLeftSpread = 25f;
        p.armRightSpread = 25f;
        p.headPitch = -15f;
        p.legLeftSwing = -10f * hop;
        p.legRightSwing = 10f * hop;
    }

    private void Defeat(ref Limbs p)
    {
        p.torsoPitch = 25f;
        p.headPitch = 30f;
        p.armLeftSwing = 10f;
        p.armRightSwing = 10f;
        p.armLeftSpread = 4f;
        p.armRightSpread = 4f;
        p.bob = -0.03f + DrawMath.Sin(_clock * 1.5f) * 0.005f;
    }

    private static float Blend(float from, float to, float k) => from + (to - from) * k;

    private void Apply(ref Limbs p)
    {
        if (torso != null)
        {
            torso.Transform.LocalPosition = _torsoBase + new Vector3(0f, p.bob, 0f);
            torso.Transform.LocalRotation = Rotations.Euler(p.torsoPitch, p.torsoYaw, p.torsoRoll);
        }
        if (head != null)
        {
            head.Transform.LocalPosition = _headBase + new Vector3(0f, p.bob, 0f);
            head.Transform.LocalRotation = Rotations.Euler(p.torsoPitch * 0.5f + p.headPitch, p.torsoYaw, p.torsoRoll);
        }
        // Left limbs spread towards −x (a negative turn about z), right limbs towards +x.
        if (armLeft != null)
        {
            armLeft.Transform.LocalPosition = _armLeftBase + new Vector3(0f, p.bob, 0f);
            armLeft.Transform.LocalRotation = Rotations.Euler(p.armLeftSwing, p.torsoYaw, -p.armLeftSpread);
        }
        if (armRight != null)
        {
            armRight.Transform.LocalPosition = _armRightBase + new Vector3(0f, p.bob, 0f);
            armRight.Transform.LocalRotation = Rotations.Euler(p.armRightSwing, p.torsoYaw, p.armRightSpread);
        }
        if (legLeft != null) legLeft.Transform.LocalRotation = Rotations.Euler(p.legLeftSwing, 0f, 0f);
        if (legRight != null) legRight.Transform.LocalRotation = Rotations.Euler(p.legRightSwing, 0f, 0f);
    }
}
