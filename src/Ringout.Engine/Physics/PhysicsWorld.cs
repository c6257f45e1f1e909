using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Ringout.Engine;

/// <summary>
/// The physics of one world, over the Jitter2 engine. Each physics step (see <see cref="World"/>)
/// first brings the engine in line with the scene: bodies and colliders that came or went, shapes
/// resized by their object's scale, static scenery and kinematic bodies moved by code, dynamic
/// bodies whose transform was moved by code. Then forces are applied, the engine steps, and the
/// bodies' poses are written back into their transforms.
///
/// Reports. After each step the touching collider pairs are compared with those of the step before;
/// a pair that started or stopped touching is reported once, in a fixed order: first the trigger
/// pairs, then the contact pairs, each sorted by the creation order of the two colliders. A pair
/// (A, B) is reported to A's object, then to the object of A's rigid body (if it is another one),
/// then the same for B. Trigger reports name the other collider; contact reports carry a
/// <see cref="Contact"/> seen from the receiving side. Pairs of two static colliders, and colliders
/// of one body among themselves, are never reported. A collider that leaves the simulation ends its
/// pairs at the next report.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly World world;
    private JWorld? engine;
    private readonly List<BodySlot> bodies = new();
    private readonly List<ColliderSlot> colliders = new();
    private readonly Dictionary<ulong, ColliderSlot> byShapeId = new();
    private bool structureDirty;
    private Vector3 gravity = new(0f, -9.81f, 0f);
    private int substeps = 2;
    private int solverIterations = 4;
    private int relaxationIterations = 2;
    private float continuousCollisionSpeed = 5f;

    // Touching pairs of the last step and of the one before; reports are their difference.
    private PairList current = new(), previous = new();

    private readonly EngineFilters filters;
    private readonly DynamicTree.RayCastFilterPre rayFilter;
    private bool rayIncludesTriggers;
    private readonly List<Collider> overlapScratch = new();

    internal PhysicsWorld(World world)
    {
        this.world = world;
        filters = new EngineFilters(this);
        rayFilter = AcceptRayProxy;
    }

    ~PhysicsWorld()
    {
        // The engine keeps its bodies in unmanaged memory; a world left behind (a finished test,
        // a reloaded simulator run) gives it back here.
        engine?.Dispose();
    }

    /// <summary>Gravity acceleration for bodies with <see cref="RigidBody.UseGravity"/>.</summary>
    public Vector3 Gravity
    {
        get => gravity;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
                throw new ArgumentException($"gravity must be finite, got {value}");
            gravity = value;
        }
    }

    /// <summary>Engine sub-steps per physics step (2: each 0.01 s). More is steadier and slower.</summary>
    public int SubstepCount
    {
        get => substeps;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), value, "at least one sub-step");
            substeps = value;
            if (engine != null) engine.SubstepCount = value;
        }
    }

    /// <summary>Contact solver iterations per sub-step.</summary>
    public int SolverIterations
    {
        get => solverIterations;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), value, "at least one iteration");
            solverIterations = value;
            if (engine != null) engine.SolverIterations = (solverIterations, relaxationIterations);
        }
    }

    /// <summary>Velocity relaxation iterations per sub-step, after the solver.</summary>
    public int RelaxationIterations
    {
        get => relaxationIterations;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "cannot be negative");
            relaxationIterations = value;
            if (engine != null) engine.SolverIterations = (solverIterations, relaxationIterations);
        }
    }

    /// <summary>
    /// Speed (units per second) above which bodies with <see cref="RigidBody.ContinuousCollision"/>
    /// are swept through the step, and closing speed above which the engine sweeps a pair. At 5 a
    /// sweep starts at a tenth of a unit per step, well below a fighter's radius, so walking and
    /// shoving cost nothing extra and only a thrown body is swept.
    /// </summary>
    public float ContinuousCollisionSpeed
    {
        get => continuousCollisionSpeed;
        set
        {
            if (!float.IsFinite(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "a speed of 0 or more");
            continuousCollisionSpeed = value;
            if (engine != null) engine.CcdVelocityThreshold = value;
        }
    }

    /// <summary>Bodies in the simulation now.</summary>
    public int SimulatedBodyCount => bodies.Count;

    /// <summary>Colliders in the simulation now (on a body or static).</summary>
    public int SimulatedColliderCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < colliders.Count; i++) if (colliders[i].Shape != null) n++;
            return n;
        }
    }

    private void Configure(JWorld w)
    {
        w.Gravity = Vector3.Zero; // applied as velocity before each step, see Step
        w.SubstepCount = substeps;
        w.SolverIterations = (solverIterations, relaxationIterations);
        // Sleeping would stop the engine from testing resting pairs, and a fighter standing still
        // inside a trigger would seem to leave it; twelve fighters never rest for long anyway.
        w.AllowDeactivation = false;
        // Extra points for flat faces resting on flat faces cost more than the rest of the step
        // together and help nothing here: capsules and balls touch in single points, and the
        // engine keeps up to four points per pair across steps anyway.
        w.EnableAuxiliaryContactPoints = false;
        w.CcdVelocityThreshold = continuousCollisionSpeed;
    }

    private JWorld Engine
    {
        get
        {
            if (engine != null) return engine;
            var w = new JWorld();
            Configure(w);
            w.NarrowPhaseFilter = filters;
            w.BroadPhaseFilter = filters;
            return engine = w;
        }
    }

    // ------------------------------------------------------------------ membership

    internal void AddBody(RigidBody rb)
    {
        var s = rb.Slot;
        structureDirty = true;
        if (s.Registered) return;
        s.Registered = true;
        s.Physics = this;
        InsertByOrder(bodies, s, rb.order);
        var b = Engine.CreateRigidBody();
        b.Tag = s;
        // Gravity and forces are turned into velocity here, before each step: the engine would
        // apply them one step late.
        b.AffectedByGravity = false;
        var t = rb.Transform;
        b.Position = t.Position;
        b.Orientation = BodySlot.ToJ(Quaternion.Normalize(t.Rotation));
        s.LastLocalPosition = t.LocalPosition;
        s.LastLocalRotation = t.LocalRotation;
        s.Body = b;
        s.MassDirty = true;
        s.AppliedMass = float.NaN;
        s.AppliedKinematic = false;
        s.AppliedAxes = MotionAxes.All;
        s.AppliedCcd = false;
        s.AppliedLinearDamping = s.AppliedAngularDamping = float.NaN;
        s.AppliedFriction = s.AppliedBounciness = float.NaN;
        ApplyBodySettings(s);
        if (!rb.IsKinematic)
        {
            b.Velocity = s.StoredVelocity;
            b.AngularVelocity = s.StoredAngularVelocity;
        }
        s.ResetMotion();
    }

    internal void RemoveBody(RigidBody rb)
    {
        structureDirty = true;
        var s = rb.OwnSlot;
        if (s == null || !s.Registered) return;
        s.Registered = false;
        bodies.Remove(s);
        for (int i = 0; i < s.Colliders.Count; i++) ForgetShape(s.Colliders[i]);
        s.Colliders.Clear();
        if (s.Body != null && engine != null) engine.Remove(s.Body);
        s.Body = null;
        s.ResetMotion();
    }

    internal void AddCollider(Collider c)
    {
        var s = c.Slot;
        structureDirty = true;
        if (s.Registered) return;
        s.Registered = true;
        s.Shape = null; s.Sized = null; s.Host = null; s.StaticBody = null;
        InsertByOrder(colliders, s, c.order);
        _ = Engine;
    }

    internal void RemoveCollider(Collider c)
    {
        structureDirty = true;
        var s = c.OwnSlot;
        if (s == null || !s.Registered) return;
        Detach(s);
        s.Registered = false;
        colliders.Remove(s);
    }

    private static void InsertByOrder<T>(List<T> list, T item, long order) where T : class
    {
        int i = list.Count;
        while (i > 0 && OrderOf(list[i - 1]) > order) i--;
        list.Insert(i, item);
    }

    private static long OrderOf(object slot) => slot is BodySlot b ? b.Owner.order : ((ColliderSlot)slot).Owner.order;

    // ------------------------------------------------------------------ structure

    /// <summary>Puts every live collider on the body it belongs to, or makes it static scenery.</summary>
    private void Reconcile()
    {
        structureDirty = false;
        for (int i = 0; i < colliders.Count; i++)
        {
            var cs = colliders[i];
            var rb = cs.Owner.FindBody();
            BodySlot? target = null;
            bool suspended = false;
            if (rb != null)
            {
                var bs = rb.OwnSlot;
                if (bs is { Registered: true, Body: not null }) target = bs;
                else suspended = true; // its body is switched off: out of the simulation with it
            }
            cs.CachedParent = cs.Owner.Transform.Parent;
            if (suspended) { Detach(cs); continue; }
            if (cs.Shape != null && cs.Host == target) continue;
            Detach(cs);
            Attach(cs, target);
        }
    }

    private void Attach(ColliderSlot cs, BodySlot? host)
    {
        var c = cs.Owner;
        var dims = c.Measure(c.Transform.LossyScale);
        cs.Dims = dims;
        cs.BoundingRadius = dims.BoundingRadius;
        cs.WasTrigger = c.IsTrigger;
        cs.AppliedFriction = cs.AppliedBounciness = float.NaN;
        if (host != null)
        {
            RelativePose(c, host.Owner.Transform, out var offset, out var rot);
            cs.Offset = offset;
            cs.OffsetRotation = rot;
            cs.HasOffset = offset != Vector3.Zero || rot != Quaternion.Identity;
            if (cs.HasOffset)
            {
                cs.Sized = dims.CreatePlain();
                cs.Shape = new OwnedOffset(cs, cs.Sized, offset, JMatrix.CreateFromQuaternion(BodySlot.ToJ(rot)));
            }
            else cs.Shape = cs.Sized = dims.CreateOwned(cs);
            host.Body!.AddShape(cs.Shape, MassInertiaUpdateMode.Preserve);
            host.Colliders.Add(cs);
            host.MassDirty = true;
            cs.Host = host;
        }
        else
        {
            cs.HasOffset = false;
            cs.Offset = Vector3.Zero;
            cs.OffsetRotation = Quaternion.Identity;
            cs.Shape = cs.Sized = dims.CreateOwned(cs);
            var b = Engine.CreateRigidBody();
            b.AddShape(cs.Shape, MassInertiaUpdateMode.Preserve);
            b.MotionType = MotionType.Static;
            StaticPose(c, out cs.StaticPosition, out cs.StaticRotation);
            b.Position = cs.StaticPosition;
            b.Orientation = BodySlot.ToJ(cs.StaticRotation);
            cs.StaticBody = b;
        }
        cs.ShapeId = cs.Shape.ShapeId;
        byShapeId[cs.ShapeId] = cs;
    }

    private void Detach(ColliderSlot cs)
    {
        if (cs.Shape == null) return;
        if (cs.Host != null)
        {
            if (cs.Host.Body != null) cs.Host.Body.RemoveShape(cs.Shape, MassInertiaUpdateMode.Preserve);
            cs.Host.Colliders.Remove(cs);
            cs.Host.MassDirty = true;
        }
        if (cs.StaticBody != null) engine!.Remove(cs.StaticBody);
        ForgetShape(cs);
    }

    private void ForgetShape(ColliderSlot cs)
    {
        if (cs.Shape != null) byShapeId.Remove(cs.ShapeId);
        cs.Shape = null;
        cs.Sized = null;
        cs.Host = null;
        cs.StaticBody = null;
    }

    /// <summary>The collider's centre and rotation in its body's frame (unscaled, as the engine sees it).</summary>
    private static void RelativePose(Collider c, Transform bodyTransform, out Vector3 position, out Quaternion rotation)
    {
        var p = c.Center;
        var q = Quaternion.Identity;
        for (var t = c.Transform; t != bodyTransform && t != null; t = t.Parent)
        {
            p = t.LocalPosition + Vector3.Transform(t.LocalScale * p, t.LocalRotation);
            q = t.LocalRotation * q;
        }
        position = bodyTransform.LossyScale * p;
        rotation = Quaternion.Normalize(q);
    }

    private static void StaticPose(Collider c, out Vector3 position, out Quaternion rotation)
    {
        var t = c.Transform;
        position = c.Center == Vector3.Zero ? t.Position : t.TransformPoint(c.Center);
        rotation = Quaternion.Normalize(t.Rotation);
    }

    private static bool IsUnder(Transform t, Transform ancestor)
    {
        for (var x = t; x != null; x = x.Parent) if (x == ancestor) return true;
        return false;
    }

    // ------------------------------------------------------------------ scene to engine

    /// <summary>Brings the engine in line with the scene (structure, sizes, poses moved by code).</summary>
    private void SyncScene()
    {
        if (engine == null) return;
        if (structureDirty) Reconcile();
        for (int i = 0; i < colliders.Count; i++)
        {
            var cs = colliders[i];
            if (cs.Shape == null) continue;
            var t = cs.Owner.Transform;
            bool moved = cs.Host != null ? !IsUnder(t, cs.Host.Owner.Transform) : t.Parent != cs.CachedParent;
            if (moved) { structureDirty = true; break; }
        }
        if (structureDirty) Reconcile();

        for (int i = 0; i < colliders.Count; i++)
        {
            var cs = colliders[i];
            if (cs.Shape != null) UpdateGeometry(cs);
        }
        for (int i = 0; i < bodies.Count; i++) SyncBody(bodies[i]);
    }

    private void UpdateGeometry(ColliderSlot cs)
    {
        var c = cs.Owner;
        var dims = c.Measure(c.Transform.LossyScale);
        bool resized = !dims.Equals(cs.Dims);
        if (resized && dims.Kind == cs.Dims.Kind)
        {
            dims.Apply(cs.Sized!);
            cs.Dims = dims;
            cs.BoundingRadius = dims.BoundingRadius;
        }
        else if (resized)
        {
            var host = cs.Host;
            Detach(cs);
            Attach(cs, host);
            return;
        }

        if (cs.Host != null)
        {
            var host = cs.Host;
            RelativePose(c, host.Owner.Transform, out var offset, out var rot);
            if (offset != cs.Offset || rot != cs.OffsetRotation)
            {
                bool needsOffset = offset != Vector3.Zero || rot != Quaternion.Identity;
                if (needsOffset != cs.HasOffset)
                {
                    Detach(cs);
                    Attach(cs, host);
                    return;
                }
                var shape = (OwnedOffset)cs.Shape!;
                shape.Translation = offset;
                shape.Transformation = JMatrix.CreateFromQuaternion(BodySlot.ToJ(rot));
                cs.Offset = offset;
                cs.OffsetRotation = rot;
                resized = true;
            }
            else if (resized)
            {
                // Re-announce the offset so the engine refreshes the wrapped shape.
                ((OwnedOffset?)(cs.HasOffset ? cs.Shape : null))?.Translation = offset;
            }
            if (resized)
            {
                // A fighter that grew must not keep standing on contact points of its old size.
                host.Body!.ClearContactCache();
                host.MassDirty = true;
            }
            if (cs.WasTrigger != c.IsTrigger) host.MassDirty = true;
            cs.WasTrigger = c.IsTrigger;
        }
        else
        {
            var b = cs.StaticBody!;
            StaticPose(c, out var pos, out var rot);
            if (resized || pos != cs.StaticPosition || rot != cs.StaticRotation)
            {
                // Setting the pose refreshes the engine's bounds and drops the contact points it
                // keeps between steps, which would otherwise hold up a fighter over a rim that
                // has moved in (the shrinking platform).
                b.Position = pos;
                b.Orientation = BodySlot.ToJ(rot);
                cs.StaticPosition = pos;
                cs.StaticRotation = rot;
            }
            if (c.Friction != cs.AppliedFriction)
            {
                b.Friction = SafeFriction(c.Friction);
                cs.AppliedFriction = c.Friction;
            }
            if (c.Bounciness != cs.AppliedBounciness)
            {
                b.Restitution = Math.Clamp(float.IsFinite(c.Bounciness) ? c.Bounciness : 0f, 0f, 1f);
                cs.AppliedBounciness = c.Bounciness;
            }
        }
    }

    private static float SafeFriction(float f) => float.IsFinite(f) && f > 0f ? f : 0f;

    private void SyncBody(BodySlot s)
    {
        ApplyBodySettings(s);
        var b = s.Body!;
        var t = s.Owner.Transform;
        if (s.Owner.IsKinematic) return; // kinematic bodies follow their transform in Step
        if (t.LocalPosition != s.LastLocalPosition)
        {
            b.Position = t.Position;
            s.LastLocalPosition = t.LocalPosition;
        }
        if (t.LocalRotation != s.LastLocalRotation)
        {
            b.Orientation = BodySlot.ToJ(Quaternion.Normalize(t.Rotation));
            s.LastLocalRotation = t.LocalRotation;
        }
    }

    private void ApplyBodySettings(BodySlot s)
    {
        var rb = s.Owner;
        var b = s.Body!;
        if (rb.IsKinematic != s.AppliedKinematic)
        {
            b.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            s.AppliedKinematic = rb.IsKinematic;
            s.TeleportPending = true;
        }
        var axes = MotionAxes.All;
        if (rb.LockRotationX) axes &= ~MotionAxes.AngularX;
        if (rb.LockRotationY) axes &= ~MotionAxes.AngularY;
        if (rb.LockRotationZ) axes &= ~MotionAxes.AngularZ;
        if (axes != s.AppliedAxes)
        {
            b.AllowedMotion = axes;
            s.AppliedAxes = axes;
        }
        if (rb.LinearDamping != s.AppliedLinearDamping || rb.AngularDamping != s.AppliedAngularDamping)
        {
            b.Damping = (StepDamping(rb.LinearDamping), StepDamping(rb.AngularDamping));
            s.AppliedLinearDamping = rb.LinearDamping;
            s.AppliedAngularDamping = rb.AngularDamping;
        }
        if (s.MassDirty || rb.Mass != s.AppliedMass) ApplyMass(s);
    }

    /// <summary>The engine's per-step damping factor for a per-second damping: v ← v / (1 + d·dt).</summary>
    private static float StepDamping(float perSecond)
    {
        if (!float.IsFinite(perSecond) || perSecond <= 0f) return 0f;
        float x = perSecond * GameClock.FixedDeltaTime;
        return x / (1f + x);
    }

    /// <summary>Mass from the component, inertia from the solid colliders' shapes scaled to that mass.</summary>
    private static void ApplyMass(BodySlot s)
    {
        var b = s.Body!;
        float mass = s.SafeMass;
        JSymmetricMatrix inertia = default;
        float shapeMass = 0f;
        ColliderSlot? first = null;
        for (int i = 0; i < s.Colliders.Count; i++)
        {
            var cs = s.Colliders[i];
            if (cs.Owner.IsTrigger || cs.Shape == null) continue;
            if (first == null || cs.Owner.order < first.Owner.order) first = cs;
            cs.Shape.CalculateMassInertia(out var shapeInertia, out _, out float m);
            inertia = JSymmetricMatrix.Add(inertia, shapeInertia);
            shapeMass += m;
        }
        if (shapeMass <= 0f || !float.IsFinite(shapeMass))
        {
            // No solid shape yet: a ball of half a unit.
            inertia = JSymmetricMatrix.CreateScale(0.1f, 0.1f, 0.1f);
            shapeMass = 1f;
        }
        inertia = JSymmetricMatrix.Multiply(inertia, mass / shapeMass);
        b.SetMassInertia(in inertia, mass, false);
        s.AppliedMass = s.Owner.Mass;
        s.MassDirty = false;

        float friction = first?.Owner.Friction ?? 0.6f, bounce = first?.Owner.Bounciness ?? 0f;
        if (friction != s.AppliedFriction) { b.Friction = SafeFriction(friction); s.AppliedFriction = friction; }
        if (bounce != s.AppliedBounciness)
        {
            b.Restitution = Math.Clamp(float.IsFinite(bounce) ? bounce : 0f, 0f, 1f);
            s.AppliedBounciness = bounce;
        }
    }

    // ------------------------------------------------------------------ the step

    internal void Step(float dt)
    {
        current.Clear();
        if (engine == null) return;
        SyncScene();

        for (int i = 0; i < bodies.Count; i++)
        {
            var s = bodies[i];
            var b = s.Body!;
            if (s.Owner.IsKinematic) DriveKinematic(s, b, dt);
            else
            {
                var a = s.PendingAcceleration;
                if (s.Owner.UseGravity) a += gravity;
                if (a != Vector3.Zero) b.Velocity = (Vector3)b.Velocity + a * dt;
                s.PendingAcceleration = Vector3.Zero;
            }
            s.VelocityBeforeStep = b.Velocity;

            // Sweeping costs the engine several passes over every pair of the body, its trigger
            // zones' included, so a body is swept only in the steps in which it is fast.
            bool sweep = s.Owner.ContinuousCollision && !s.Owner.IsKinematic &&
                         s.VelocityBeforeStep.LengthSquared() > continuousCollisionSpeed * continuousCollisionSpeed;
            if (sweep != s.AppliedCcd)
            {
                b.EnableCcd = sweep;
                s.AppliedCcd = sweep;
            }
        }

        engine.Step(dt, false);

        for (int i = 0; i < bodies.Count; i++)
        {
            var s = bodies[i];
            if (s.Owner.IsKinematic) continue;
            var b = s.Body!;
            var t = s.Owner.Transform;
            t.Position = b.Position;
            t.Rotation = BodySlot.FromJ(b.Orientation);
            s.LastLocalPosition = t.LocalPosition;
            s.LastLocalRotation = t.LocalRotation;
            s.TeleportPending = false;
        }

        CollectContacts();
        current.Sort();
    }

    /// <summary>A kinematic body gets the velocity that carries it to its transform within the step.</summary>
    private static void DriveKinematic(BodySlot s, JBody b, float dt)
    {
        var t = s.Owner.Transform;
        var target = t.Position;
        var targetRot = Quaternion.Normalize(t.Rotation);
        if (s.TeleportPending)
        {
            b.Position = target;
            b.Orientation = BodySlot.ToJ(targetRot);
            b.Velocity = Vector3.Zero;
            b.AngularVelocity = Vector3.Zero;
            s.TeleportPending = false;
            return;
        }
        b.Velocity = (target - (Vector3)b.Position) / dt;
        var delta = targetRot * Quaternion.Conjugate(BodySlot.FromJ(b.Orientation));
        if (delta.W < 0f) delta = -delta;
        float sinHalf = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
        if (sinHalf < 1e-7f) b.AngularVelocity = Vector3.Zero;
        else
        {
            float angle = 2f * MathF.Atan2(sinHalf, delta.W);
            b.AngularVelocity = new Vector3(delta.X, delta.Y, delta.Z) * (angle / (sinHalf * dt));
        }
    }

    private void CollectContacts()
    {
        var contacts = engine!.RawData.Contacts;
        Span<Vector3> pts = stackalloc Vector3[4];
        for (int i = 0; i < contacts.Length; i++)
        {
            ref ContactData cd = ref contacts[i];
            uint mask = cd.UsageMask & ContactData.MaskContactAll;
            if (mask == 0) continue;
            if (!byShapeId.TryGetValue(cd.Key.Key1, out var s1) || !byShapeId.TryGetValue(cd.Key.Key2, out var s2)) continue;
            var c1 = s1.Owner;
            var c2 = s2.Owner;
            if (c1.IsTrigger || c2.IsTrigger) continue;

            Vector3 basePos = cd.Body1.Data.Position;
            int n = 0;
            Vector3 normal = default;
            if ((mask & ContactData.MaskContact0) != 0) { pts[n++] = basePos + (Vector3)cd.Contact0.RelativePosition1; normal = cd.Contact0.Normal; }
            if ((mask & ContactData.MaskContact1) != 0) { if (n == 0) normal = cd.Contact1.Normal; pts[n++] = basePos + (Vector3)cd.Contact1.RelativePosition1; }
            if ((mask & ContactData.MaskContact2) != 0) { if (n == 0) normal = cd.Contact2.Normal; pts[n++] = basePos + (Vector3)cd.Contact2.RelativePosition1; }
            if ((mask & ContactData.MaskContact3) != 0) { if (n == 0) normal = cd.Contact3.Normal; pts[n++] = basePos + (Vector3)cd.Contact3.RelativePosition1; }

            // The engine's normal points from body 1 towards body 2; ours from the other side towards A.
            bool firstIsA = c1.order < c2.order;
            var a = firstIsA ? s1 : s2;
            var bSlot = firstIsA ? s2 : s1;
            var normalA = firstIsA ? -normal : normal;
            var va = a.Host?.VelocityBeforeStep ?? Vector3.Zero;
            var vb = bSlot.Host?.VelocityBeforeStep ?? Vector3.Zero;
            current.Add(new PairRecord(a.Owner, bSlot.Owner, false, n, pts[0], n > 1 ? pts[1] : default, n > 2 ? pts[2] : default,
                n > 3 ? pts[3] : default, normalA, va - vb));
        }
    }

    /// <summary>
    /// The engine's broad phase offers every pair of shapes whose bounds overlap, once per step.
    /// Pairs with a trigger are settled here with a plain overlap test and never reach the engine's
    /// contact generation, which would spend many times as long measuring how deep two hit zones
    /// reach into each other. Pairs of two shapes that cannot move are dropped.
    /// </summary>
    private bool OfferPair(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is not IOwnedShape oa || b is not IOwnedShape ob) return true;
        var sa = oa.Slot;
        var sb = ob.Slot;
        bool aMoves = sa.Host != null && !sa.Host.Owner.IsKinematic;
        bool bMoves = sb.Host != null && !sb.Host.Owner.IsKinematic;
        var ca = sa.Owner;
        var cb = sb.Owner;
        if (!ca.IsTrigger && !cb.IsTrigger) return aMoves || bMoves;
        if (sa.Host == null && sb.Host == null) return false; // scenery never reports to scenery
        var shapeA = (RigidBodyShape)a;
        var shapeB = (RigidBodyShape)b;
        ref var bodyA = ref shapeA.RigidBody.Data;
        ref var bodyB = ref shapeB.RigidBody.Data;
        // Bounding spheres first: bodies swept for fast moves bring many pairs that are far apart.
        var centreA = sa.HasOffset ? bodyA.Position + JVector.Transform(sa.Offset, bodyA.Orientation) : bodyA.Position;
        var centreB = sb.HasOffset ? bodyB.Position + JVector.Transform(sb.Offset, bodyB.Orientation) : bodyB.Position;
        float reach = sa.BoundingRadius + sb.BoundingRadius;
        if ((centreA - centreB).LengthSquared() > reach * reach) return false;
        if (NarrowPhase.Overlap(shapeA, shapeB, bodyA.Orientation, bodyB.Orientation, bodyA.Position, bodyB.Position))
        {
            if (cb.order < ca.order) (ca, cb) = (cb, ca);
            current.Add(new PairRecord(ca, cb, true, 0, default, default, default, default, default, default));
        }
        return false;
    }

    // ------------------------------------------------------------------ reports

    internal void DeliverReports()
    {
        if (previous.Count == 0 && current.Count == 0) return;
        Deliver(trigger: true);
        Deliver(trigger: false);
        (previous, current) = (current, previous);
        current.Clear();
    }

    /// <summary>Walks the two sorted pair lists side by side: pairs only in the old one ended, only in the new one began.</summary>
    private void Deliver(bool trigger)
    {
        int i = 0, j = 0;
        while (i < previous.SortedCount || j < current.SortedCount)
        {
            int cmp;
            if (i == previous.SortedCount) cmp = 1;
            else if (j == current.SortedCount) cmp = -1;
            else cmp = PairOrder.Compare(in previous.Sorted(i), in current.Sorted(j));
            if (cmp == 0) { i++; j++; continue; }
            if (cmp < 0)
            {
                ref readonly var r = ref previous.Sorted(i++);
                if (r.Trigger == trigger) Report(in r, begin: false);
            }
            else
            {
                ref readonly var r = ref current.Sorted(j++);
                if (r.Trigger == trigger) Report(in r, begin: true);
            }
        }
    }

    private void Report(in PairRecord r, bool begin)
    {
        var a = r.A;
        var b = r.B;
        var aObj = a.owner;
        var bObj = b.owner;
        if (aObj == null || bObj == null) return;
        var aBody = a.AttachedBody?.owner;
        var bBody = b.AttachedBody?.owner;
        if (r.Trigger)
        {
            world.DispatchTrigger(aObj, b, begin);
            if (aBody != null && aBody != aObj) world.DispatchTrigger(aBody, b, begin);
            world.DispatchTrigger(bObj, a, begin);
            if (bBody != null && bBody != bObj) world.DispatchTrigger(bBody, a, begin);
        }
        else
        {
            var contact = new Contact(a, b, r.PointCount, r.P0, r.P1, r.P2, r.P3, r.Normal, r.RelativeVelocity);
            world.DispatchContact(aObj, in contact, begin);
            if (aBody != null && aBody != aObj) world.DispatchContact(aBody, in contact, begin);
            var other = contact.Flipped();
            world.DispatchContact(bObj, in other, begin);
            if (bBody != null && bBody != bObj) world.DispatchContact(bBody, in other, begin);
        }
    }

    // ------------------------------------------------------------------ queries

    /// <summary>
    /// Casts a ray and reports the nearest collider it meets within <paramref name="maxDistance"/>.
    /// Triggers are skipped unless <paramref name="includeTriggers"/>. A ray that starts inside a
    /// collider hits it at distance 0 (the ground check starts inside the platform when the fighter
    /// stands on it). The ray sees the scene as it is now: colliders added, moved or resized since
    /// the last physics step are brought in first.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, bool includeTriggers = false)
    {
        hit = default;
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || !float.IsFinite(origin.Z))
            throw new ArgumentException($"ray origin must be finite, got {origin}", nameof(origin));
        float len = direction.Length();
        if (!float.IsFinite(len) || len < 1e-12f)
            throw new ArgumentException($"ray direction must be a finite, non-zero vector, got {direction}", nameof(direction));
        if (float.IsNaN(maxDistance) || maxDistance < 0f)
            throw new ArgumentOutOfRangeException(nameof(maxDistance), maxDistance, "ray length must be 0 or more");
        if (engine == null || maxDistance == 0f) return false;
        SyncScene();
        var dir = direction / len;
        rayIncludesTriggers = includeTriggers;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? engine.DynamicTree.RayCast(origin, dir, rayFilter, null, out var proxy, out var normal, out float lambda)
            : engine.DynamicTree.RayCast(origin, dir, maxDistance, rayFilter, null, out proxy, out normal, out lambda);
        if (!found || proxy is not IOwnedShape owned) return false;
        hit = new RaycastHit(owned.Slot.Owner, origin + dir * lambda, normal, lambda);
        return true;
    }

    private bool AcceptRayProxy(IDynamicTreeProxy proxy) =>
        proxy is IOwnedShape s && s.Slot.Registered && (rayIncludesTriggers || !s.Slot.Owner.IsTrigger);

    /// <summary>
    /// Adds to <paramref name="results"/> every collider that overlaps a sphere, in creation order,
    /// and returns how many were added. Triggers are skipped unless <paramref name="includeTriggers"/>.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, bool includeTriggers = false)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!float.IsFinite(center.X) || !float.IsFinite(center.Y) || !float.IsFinite(center.Z))
            throw new ArgumentException($"sphere centre must be finite, got {center}", nameof(center));
        if (!float.IsFinite(radius) || radius < 0f)
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "radius must be a finite number, 0 or more");
        if (engine == null) return 0;
        SyncScene();
        var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        overlapScratch.Clear();
        var sink = new OverlapSink(overlapScratch, center, MathF.Max(radius, ShapeDims.Min), includeTriggers);
        engine.DynamicTree.Query(ref sink, in box);
        overlapScratch.Sort(static (x, y) => x.order.CompareTo(y.order));
        results.AddRange(overlapScratch);
        int n = overlapScratch.Count;
        overlapScratch.Clear();
        return n;
    }

    private struct OverlapSink(List<Collider> found, Vector3 center, float radius, bool includeTriggers) : Jitter2.DataStructures.ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item)
        {
            if (item is not IOwnedShape owned || !owned.Slot.Registered) return;
            var c = owned.Slot.Owner;
            if (c.IsTrigger && !includeTriggers) return;
            var shape = (RigidBodyShape)item;
            var body = shape.RigidBody;
            if (body == null) return;
            var sphere = SupportPrimitives.CreateSphere(radius);
            var orientation = body.Orientation;
            JVector position = (Vector3)body.Position - center;
            if (NarrowPhase.Overlap(in sphere, in shape, in orientation, in position)) found.Add(c);
        }
    }

    // ------------------------------------------------------------------ engine hooks

    private sealed class EngineFilters(PhysicsWorld physics) : INarrowPhaseFilter, IBroadPhaseFilter
    {
        // Trigger pairs never get this far (see OfferPair); a shape turned into a trigger since the
        // broad phase looked is dropped here.
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration) =>
            shapeA is not IOwnedShape a || shapeB is not IOwnedShape b || (!a.Slot.Owner.IsTrigger && !b.Slot.Owner.IsTrigger);

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => physics.OfferPair(proxyA, proxyB);
    }
}

/// <summary>A pair of touching colliders in one step: A is the one created first.</summary>
internal readonly struct PairRecord(Collider a, Collider b, bool trigger, int pointCount, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3,
    Vector3 normal, Vector3 relativeVelocity)
{
    public readonly Collider A = a;
    public readonly Collider B = b;
    public readonly bool Trigger = trigger;
    public readonly int PointCount = pointCount;
    public readonly Vector3 P0 = p0, P1 = p1, P2 = p2, P3 = p3;
    public readonly Vector3 Normal = normal;
    public readonly Vector3 RelativeVelocity = relativeVelocity;
}

/// <summary>Orders pairs by the creation order of A, then of B, then contacts before triggers.</summary>
internal static class PairOrder
{
    public static int Compare(in PairRecord x, in PairRecord y)
    {
        int c = x.A.order.CompareTo(y.A.order);
        if (c != 0) return c;
        c = x.B.order.CompareTo(y.B.order);
        if (c != 0) return c;
        return x.Trigger.CompareTo(y.Trigger);
    }

    public static bool SameKey(in PairRecord x, in PairRecord y) => x.A == y.A && x.B == y.B && x.Trigger == y.Trigger;
}

/// <summary>
/// The touching pairs of one step, kept in the order they were found and sorted through an index:
/// by (A's order, B's order, kind) packed into one number, which the runtime sorts without
/// allocating. Orders beyond 31 bits (never reached in practice) fall back to an insertion sort.
/// </summary>
internal sealed class PairList
{
    private PairRecord[] items = new PairRecord[64];
    private long[] keys = new long[64];
    private int[] order = new int[64];

    public int Count { get; private set; }

    public void Add(in PairRecord record)
    {
        if (Count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
            Array.Resize(ref keys, items.Length);
            Array.Resize(ref order, items.Length);
        }
        items[Count++] = record;
    }

    public ref readonly PairRecord Sorted(int i) => ref items[order[i]];

    public void Clear()
    {
        Array.Clear(items, 0, Count); // drop the collider references
        Count = 0;
        sortedCount = 0;
    }

    private int sortedCount;

    /// <summary>Pairs after <see cref="Sort"/>, duplicates removed.</summary>
    public int SortedCount => sortedCount;

    public void Sort()
    {
        int n = Count;
        bool packed = true;
        for (int i = 0; i < n; i++)
        {
            ref var r = ref items[i];
            long a = r.A.order, b = r.B.order;
            if ((ulong)a > int.MaxValue || (ulong)b > int.MaxValue) packed = false;
            keys[i] = (a << 32) | (b << 1) | (r.Trigger ? 1L : 0L);
            order[i] = i;
        }
        if (packed) Array.Sort(keys, order, 0, n);
        else
        {
            for (int i = 1; i < n; i++)
            {
                int x = order[i];
                int j = i - 1;
                while (j >= 0 && PairOrder.Compare(in items[order[j]], in items[x]) > 0) { order[j + 1] = order[j]; j--; }
                order[j + 1] = x;
            }
        }
        // A pair met twice in one step (continuous collision passes) is kept once.
        int w = 0;
        for (int r = 0; r < n; r++)
        {
            if (w > 0 && PairOrder.SameKey(in items[order[w - 1]], in items[order[r]])) continue;
            order[w++] = order[r];
        }
        sortedCount = w;
    }
}
