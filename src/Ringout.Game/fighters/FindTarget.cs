using System.Numerics;
using Ringout.Engine;

/// <summary>
/// The bot's target-finding volume: a fighter that walks into it becomes the bot's target, at
/// most once every three seconds.
///
/// The volume is the box collider on this object (tagged "FindingTargetCollider", sized by the
/// bot attributes through its horizontal scale). Only fighters' bodies count: the body capsule on
/// a fighter's own object, the one tagged "Player" or "Enemie" that holds its
/// <see cref="PlayerMovement"/>. Hit zones, other bots' volumes, the platform and the water carry
/// other tags and change nothing, and a fallen bot is untagged, so it is no longer found either.
///
/// The box is not simulated by the physics: this component tests the fighters' capsules against
/// it every frame and takes a fighter whose capsule was outside and now overlaps it as entering,
/// the player first and then the bots in slot order, the order in which a physics trigger
/// reports them. As a simulated trigger, a box reaching four units round each of eleven bots
/// overlaps nearly every shape in the arena: the physics ran hundreds of overlap tests a step
/// (over half a millisecond a frame) for hit zones, other volumes and scenery that are ignored
/// here anyway, and made every turn of the bot's body dearer.
/// </summary>
public class FindTarget : Component
{
    public AIController? aiController;
    public bool _canFindTarget = true;
    public float _waitTime = 3f;
    public float _deltaTime;

    /// <summary>Fighters that can be found: the player (0) and the match's eleven slots (1 to 11).</summary>
    private const int Candidates = 12;

    private BoxCollider? _box;
    private readonly SceneObject?[] _fighters = new SceneObject?[Candidates];
    private readonly CapsuleCollider?[] _capsules = new CapsuleCollider?[Candidates];
    private readonly bool[] _inside = new bool[Candidates];

    protected override void OnCreate()
    {
        // The volume is a child of the bot; its controller sits on the bot itself.
        aiController ??= Object.GetComponentInParent<AIController>();
        _box = GetComponent<BoxCollider>();
    }

    protected override void OnFrame()
    {
        _deltaTime += World.Clock.DeltaTime;
        if (!_canFindTarget && _deltaTime >= _waitTime)
        {
            _canFindTarget = true;
            _deltaTime = 0f;
        }

        var gm = GameManager.Instance;
        if (gm == null || _box == null) return;
        MeasureBox();
        Watch(0, gm.player);
        var slots = gm.sumos;
        for (int i = 0; i < Candidates - 1; i++) Watch(i + 1, i < slots.Length ? slots[i] : null);
    }

    // The box in the world this frame: its centre, the turn that takes world offsets into its
    // frame, its half sizes in world units, and how far its corners reach horizontally.
    private Vector3 _boxCentre, _boxHalf;
    private Quaternion _toBox;
    private float _boxReach;

    private void MeasureBox()
    {
        var box = _box!;
        var t = box.Transform;
        var scale = t.LossyScale;
        _boxCentre = t.TransformPoint(box.Center);
        _toBox = Quaternion.Inverse(t.Rotation);
        _boxHalf = new Vector3(MathF.Abs(box.Size.X * scale.X), MathF.Abs(box.Size.Y * scale.Y), MathF.Abs(box.Size.Z * scale.Z)) * 0.5f;
        _boxReach = MathF.Sqrt(_boxHalf.X * _boxHalf.X + _boxHalf.Z * _boxHalf.Z);
    }

    /// <summary>Whether the fighter in candidate place <paramref name="index"/> has just come into the volume.</summary>
    private void Watch(int index, SceneObject? fighter)
    {
        if (!ReferenceEquals(_fighters[index], fighter))
        {
            _fighters[index] = fighter;
            _capsules[index] = fighter?.GetComponent<CapsuleCollider>();
            _inside[index] = false;
        }
        var capsule = _capsules[index];
        bool inside = fighter != null && capsule != null && fighter.ActiveInHierarchy
            && (fighter.CompareTag("Player") || fighter.CompareTag("Enemie"))
            && !ReferenceEquals(fighter, aiController?.Object)
            && Overlaps(capsule);
        bool entered = inside && !_inside[index];
        _inside[index] = inside;
        if (entered) Entered(fighter!);
    }

    /// <summary>A fighter's body has come into the volume.</summary>
    private void Entered(SceneObject fighter)
    {
        if (!_canFindTarget || aiController == null) return;
        var pm = fighter.GetComponent<PlayerMovement>();
        if (pm == null) return;
        aiController.target = pm;
        _canFindTarget = false;
        _deltaTime = 0f;
    }

    /// <summary>
    /// Whether an upright capsule overlaps the box. Fighters only turn about the vertical, so in
    /// the box's own frame the capsule is still upright: it overlaps when its circle reaches the
    /// box's rectangle and its height range meets the box's.
    /// </summary>
    private bool Overlaps(CapsuleCollider capsule)
    {
        var bodyT = capsule.Transform;
        var bodyScale = bodyT.LossyScale;
        var centre = bodyT.Position + Vector3.Transform(capsule.Center * bodyScale, bodyT.Rotation);
        float radius = capsule.Radius * MathF.Max(MathF.Abs(bodyScale.X), MathF.Abs(bodyScale.Z));
        var d = centre - _boxCentre;
        // Far beyond the box's corners: the usual case, settled without turning into its frame.
        float reach = _boxReach + radius;
        if (d.X * d.X + d.Z * d.Z > reach * reach) return false;
        float halfHeight = MathF.Max(capsule.Height * MathF.Abs(bodyScale.Y) * 0.5f, radius);
        var local = Vector3.Transform(d, _toBox);
        float dx = MathF.Max(MathF.Abs(local.X) - _boxHalf.X, 0f);
        float dz = MathF.Max(MathF.Abs(local.Z) - _boxHalf.Z, 0f);
        if (dx * dx + dz * dz > radius * radius) return false;
        return MathF.Abs(local.Y) <= _boxHalf.Y + halfHeight;
    }
}

/// <summary>What a bot is doing: wandering, or chasing its target. Attacking is never entered: running into a fighter is the attack.</summary>
public enum AiState
{
    Idle = 0,
    Chasing = 1,
    Attacking = 2,
}
