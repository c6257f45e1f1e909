using System.Numerics;

namespace Ringout.Engine;

/// <summary>
/// Walks its object over the walkable areas towards a destination. On the flat, round areas of
/// this game a straight line between two walkable points stays walkable, so a path is one leg:
/// the destination clamped onto the area. The agent steers by setting the horizontal velocity of
/// the object's rigid body each physics step (so collisions and contact reports still happen), or
/// moves the transform when there is no body. Switching the agent off hands the body to physics;
/// switching it on again puts the object back on the nearest walkable point.
/// </summary>
public sealed class NavAgent : Component
{
    /// <summary>Top speed in units per second.</summary>
    public float speed = 3.5f;
    /// <summary>Turn rate in degrees per second.</summary>
    public float angularSpeed = 120f;
    /// <summary>Change of speed in units per second per second.</summary>
    public float acceleration = 8f;
    /// <summary>Distance at which the destination counts as reached.</summary>
    public float stoppingDistance = 0.1f;
    /// <summary>How far from the walkable area a switched-on agent may be put back.</summary>
    public float snapDistance = 10f;
    /// <summary>Turn the object to face where it walks.</summary>
    public bool updateRotation = true;

    private Vector3 destination;
    private bool hasPath;
    private Vector3 velocity;
    private RigidBody? body;

    public bool HasPath => hasPath;
    public Vector3 Destination => destination;
    /// <summary>The agent's own horizontal velocity (zero while switched off).</summary>
    public Vector3 Velocity => IsActiveAndEnabled ? velocity : Vector3.Zero;
    public float RemainingDistance => hasPath ? Horizontal(destination - Transform.Position).Length() : 0f;

    /// <summary>The corner points of the current path (start and end of the single leg).</summary>
    public int GetPath(Span<Vector3> corners)
    {
        if (!hasPath || corners.Length < 2) return 0;
        corners[0] = Transform.Position;
        corners[1] = destination;
        return 2;
    }

    /// <summary>Sets a destination; it is clamped onto the walkable area. False if none is near.</summary>
    public bool SetDestination(Vector3 target)
    {
        var nav = NavigationSystem.Of(World);
        var area = nav.AreaNear(Transform.Position);
        if (area == null) { hasPath = false; return false; }
        destination = area.ClosestPoint(target);
        hasPath = Horizontal(destination - Transform.Position).Length() > stoppingDistance;
        return true;
    }

    public void ResetPath() => hasPath = false;

    /// <summary>Puts the agent on a point at once, keeping it on the walkable area.</summary>
    public void Warp(Vector3 position)
    {
        if (NavigationSystem.Of(World).SamplePosition(position, snapDistance, out var p)) position = new Vector3(p.X, position.Y, p.Z);
        Transform.Position = position;
        if (body != null) body.Position = position;
        velocity = Vector3.Zero;
        hasPath = false;
    }

    protected internal override void OnCreate() => body = GetComponent<RigidBody>();

    protected internal override void OnEnabled()
    {
        NavigationSystem.Of(World).Add(this);
        body ??= GetComponent<RigidBody>();
        // Back on the walkable area after having been thrown about by physics.
        var pos = Transform.Position;
        if (NavigationSystem.Of(World).SamplePosition(pos, snapDistance, out var p) && Horizontal(p - pos).LengthSquared() > 1e-8f)
        {
            var placed = new Vector3(p.X, pos.Y, p.Z);
            Transform.Position = placed;
            if (body != null) body.Position = placed;
        }
        velocity = body != null ? Horizontal(body.Velocity) : Vector3.Zero;
    }

    protected internal override void OnDisabled()
    {
        NavigationSystem.Of(World).Remove(this);
        velocity = Vector3.Zero;
        hasPath = false;
    }

    protected internal override void OnPhysicsStep()
    {
        float dt = World.Clock.DeltaTime;
        var pos = Transform.Position;
        Vector3 desired = Vector3.Zero;
        if (hasPath)
        {
            var toGoal = Horizontal(destination - pos);
            float dist = toGoal.Length();
            if (dist <= stoppingDistance) hasPath = false;
            else
            {
                // Slow down over the last stretch so the agent stops on its destination.
                float brake = acceleration > 0 ? MathF.Sqrt(2f * acceleration * dist) : speed;
                desired = toGoal / dist * MathF.Min(speed, brake);
            }
        }
        var change = desired - velocity;
        float maxChange = acceleration * dt;
        float len = change.Length();
        velocity = len > maxChange && len > 0 ? velocity + change * (maxChange / len) : desired;
        if (velocity.LengthSquared() < 1e-8f) velocity = Vector3.Zero;

        if (body != null && !body.IsKinematic)
        {
            var v = body.Velocity;
            body.Velocity = new Vector3(velocity.X, v.Y, velocity.Z);
        }
        else
        {
            Transform.Position = pos + velocity * dt;
        }

        if (!updateRotation) return;
        bool yawFree = body != null && !body.IsKinematic && !body.LockRotationY;
        float turn = 0f;
        if (desired.LengthSquared() > 1e-6f)
        {
            float current = Rotations.YawOf(Transform.Rotation);
            float wanted = StableMath.Atan2(desired.X, desired.Z) * Rotations.Rad2Deg;
            float delta = ((wanted - current) % 360f + 540f) % 360f - 180f;
            float step = angularSpeed * dt;
            if (MathF.Abs(delta) > step) delta = MathF.CopySign(step, delta);
            turn = delta;
        }
        if (yawFree)
        {
            // A body free to turn about the vertical is turned by the physics: a yaw rate that
            // covers this step's turn. Putting it to a new orientation by hand would make the
            // physics refresh every shape and drop every contact of the body, each step it turns.
            var w = body!.AngularVelocity;
            float rate = MathF.Abs(turn) < 0.01f ? 0f : turn * Rotations.Deg2Rad / dt;
            if (w.Y != rate || w.X != 0f || w.Z != 0f) body.AngularVelocity = new Vector3(0f, rate, 0f);
            return;
        }
        // Facing the way already: a turn would only cost the physics a needless re-sync.
        if (MathF.Abs(turn) < 0.01f) return;
        var rot = Rotations.Yaw(Rotations.YawOf(Transform.Rotation) + turn);
        Transform.Rotation = rot;
        if (body != null) body.Rotation = rot;
    }

    private static Vector3 Horizontal(Vector3 v) => new(v.X, 0f, v.Z);
}
