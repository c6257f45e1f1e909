using System.Numerics;
using Ringout.Engine;

/// <summary>
/// Steering of the player's fighter: turns the heading towards the target heading at a fixed
/// rate and drives the rigid body along it with a force, up to the drive speed limit.
/// Headings are unit vectors on the ground plane: x is world x, y is world z.
/// </summary>
public class Character : Component
{
    public PlayerMovement? thisplayerMovement;
    /// <summary>The current heading.</summary>
    public Vector2 direction = new(0f, 1f);
    /// <summary>The heading the steering turns towards.</summary>
    public Vector2 targetDirection = new(0f, 1f);

    /// <summary>
    /// The drive limit of this fighter alone, or below zero for the one every player's fighter
    /// shares (<see cref="Global.PlayerSpeed"/>). When several players fight, a bump cuts the drive
    /// of the fighter that was bumped, not of the others.
    /// </summary>
    public float ownDriveLimit = -1f;

    private RigidBody? _body;
    private bool _isPlayer;

    protected override void OnCreate()
    {
        thisplayerMovement ??= GetComponent<PlayerMovement>();
        _body = GetComponent<RigidBody>();
        _isPlayer = this is Player || GetComponent<Player>() != null;
        var forward = Transform.Forward;
        var facing = new Vector2(forward.X, forward.Z);
        if (facing.LengthSquared() > 1e-12f) facing = Vector2.Normalize(facing);
        else facing = new Vector2(0f, 1f);
        direction = facing;
        targetDirection = facing;
    }

    protected override void OnPhysicsStep()
    {
        if (thisplayerMovement == null || !thisplayerMovement.canMove) return;
        Steer(World.Clock.DeltaTime);
    }

    /// <summary>One step of turning and driving over <paramref name="dt"/> seconds.</summary>
    internal void Steer(float dt)
    {
        float a = HeadingAngle(direction);
        float t = HeadingAngle(targetDirection);
        // The one place the player's input enters the match: a replay keeps it, and gives it back.
        if (_isPlayer && ownDriveLimit < 0f) t = MatchTape.Steer(t);
        float d = t - a;
        if (d > MathF.PI) d -= MathF.Tau;
        if (d < -MathF.PI) d += MathF.Tau;
        float maxTurn = Global.TurnSpeed * dt;
        if (MathF.Abs(d) > maxTurn) d = maxTurn * MathF.Sign(d);
        float turned = a + d;
        direction = new Vector2(StableMath.Cos(turned), StableMath.Sin(turned));

        // Heading (0, 1) faces world +z (0 degrees), (1, 0) faces +x (90 degrees).
        float yaw = turned * (-180f / MathF.PI) + 90f;
        if (_body == null)
        {
            Transform.Rotation = Rotations.Yaw(yaw);
            return;
        }
        if (!_body.LockRotationY && !_body.IsKinematic)
        {
            // A body free to turn about the vertical is turned by the physics, as the bots are: a
            // yaw rate that brings it to the heading within the step. Putting it to a new
            // orientation by hand would make the physics refresh its shapes and drop its contacts
            // every step it turns.
            float behind = ((yaw - Rotations.YawOf(Transform.Rotation)) % 360f + 540f) % 360f - 180f;
            float rate = MathF.Abs(behind) < 0.01f ? 0f : behind * Rotations.Deg2Rad / dt;
            var w = _body.AngularVelocity;
            if (w.Y != rate || w.X != 0f || w.Z != 0f) _body.AngularVelocity = new Vector3(0f, rate, 0f);
        }
        else
        {
            var rotation = Rotations.Yaw(yaw);
            Transform.Rotation = rotation;
            _body.Rotation = rotation;
        }

        var v = _body.Velocity;
        float speed = v.Length();
        if (speed > Global.MaxSpeed) _body.Velocity = v / speed * Global.MaxSpeed;
        float limit = !_isPlayer ? Global.WalkSpeed : ownDriveLimit >= 0f ? ownDriveLimit : Global.PlayerSpeed;
        if (speed <= limit)
            _body.AddForce(new Vector3(direction.X, 0f, direction.Y) * (Global.Force * _body.Mass), ForceMode.Force);
    }

    /// <summary>The heading's angle in [0, 2π); the zero heading reads as 0.</summary>
    internal static float HeadingAngle(Vector2 heading)
    {
        float angle = StableMath.Atan2(heading.Y, heading.X);
        if (angle < 0f) angle += MathF.Tau;
        return angle;
    }
}
