using System.Numerics;
using Jitter2;
using Jitter2.Collision;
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
public sealed partial class PhysicsWorld
{
    private readonly World world;
    private JWorld? engine;
    private PairTable? pairTable;
    private readonly List<BodySlot> bodies = new();

    /// <summary>The bodies in the world, in the order they were added (the picture notes their poses).</summary>
    internal int BodyCount => bodies.Count;
    internal RigidBody BodyAt(int index) => bodies[index].Owner;
    private readonly List<ColliderSlot> colliders = new();
    /// <summary>The triggers in the simulation, tested by the trigger pass (see DetectTriggers).</summary>
    private readonly List<ColliderSlot> triggers = new();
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
        filters = new EngineFilters();
        rayFilter = AcceptRayProxy;
    }

    ~PhysicsWorld()
    {
        // The engine keeps its bodies in unmanaged memory; a world left behind (a finished test,
        // a reloaded simulator run) gives it back here.
        engine?.Dispose();
    }

    /// <summary>
    /// Gives the engine's unmanaged memory back now, for a world that has played its last step:
    /// left to the finalizer it waits for the next full collection, and is then freed on the
    /// finalizer's thread, far from where it was taken. A later step would start an empty engine.
    /// </summary>
    public void Release()
    {
        engine?.Dispose();
        engine = null;
        pairTable = null;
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
    /// sweep starts at a tenth of a unit per step, well below a standing body's radius, so walking and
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

    /// <summary>The body at <paramref name="index"/> (0 to <see cref="SimulatedBodyCount"/> − 1), in the order they were added.</summary>
    public RigidBody SimulatedBody(int index) => bodies[index].Owner;

    /// <summary>Slots of the engine's table of broad-phase pairs (see <see cref="PairTable"/>); 0 before the engine exists.</summary>
    public int PairTableSlots => pairTable?.Slots ?? 0;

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
        // Sleeping would stop the engine from testing resting pairs, and a body standing still
        // inside a trigger would seem to leave it; bodies that are driven never rest for long anyway.
        w.AllowDeactivation = false;
        // Extra points for flat faces resting on flat faces cost more than the rest of the step
        // together and help nothing here: capsules and balls touch in single points, and the
        // engine keeps up to four points per pair across steps anyway.
        w.EnableAuxiliaryContactPoints = false;
        w.CcdVelocityThreshold = continuousCollisionSpeed;
        // The engine's broad phase files pairs by a hash that the runtime seeds afresh in every
        // process, and its default solver works through contacts in that order; the same seed
        // would then give a different run in another process from the first pile-up on.
        w.SolveMode = SolveMode.Deterministic;
    }

    /// <summary>
    /// The engine grows its tables of pairs and contacts, its pool of contact records and its
    /// islands the first time many bodies touch at once: a first busy moment would pay for that in
    /// play. Two layers of balls on a floor, all touching, stepped once and removed before anything
    /// of a scene exists, let it grow now (in a world that is drawn: nothing measures the
    /// simulator's allocations, and the pile costs a millisecond or two). Nothing of it stays: the
    /// runs that follow play exactly the same with or without it.
    /// </summary>
    private static void WarmUp(JWorld w)
    {
        var floor = w.CreateRigidBody();
        floor.AddShape(new Jitter2.Collision.Shapes.BoxShape(40f, 1f, 40f), Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
        floor.Position = new Jitter2.LinearMath.JVector(0f, -0.5f, 0f);
        floor.MotionType = Jitter2.Dynamics.MotionType.Static;
        const int Side = 4, Layers = 2, Pile = Side * Side * Layers;
        var pile = new Jitter2.Dynamics.RigidBody[Pile];
        for (int i = 0; i < Pile; i++)
        {
            var b = pile[i] = w.CreateRigidBody();
            b.AddShape(new Jitter2.Collision.Shapes.SphereShape(0.5f), Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
            // Just closer than touching, sideways and up: every ball has contacts with its neighbours.
            b.Position = new Jitter2.LinearMath.JVector(i % Side * 0.95f, 0.48f + i / (Side * Side) * 0.95f, i / Side % Side * 0.95f);
        }
        w.Step(GameClock.FixedDeltaTime, false);
        for (int i = 0; i < Pile; i++) w.Remove(pile[i]);
        w.Remove(floor);
        // The islands kept for later get room too: bodies that part split an island,
        // and the new part is one of these.
        if (IslandPool?.GetValue(w) is Stack<Jitter2.Collision.Island> islands)
            foreach (var island in islands)
                if (IslandBodies?.GetValue(island) is HashSet<Jitter2.Dynamics.RigidBody> members) members.EnsureCapacity(RoomPerBody);
        // The table of touching pairs is split in parts by a hash the runtime seeds afresh in every
        // process, so which part fills up in a pile-up differs from run to run: each gets room.
        var arbiters = WorldArbiters?.GetValue(w);
        if (arbiters != null && ArbiterShards?.GetValue(arbiters) is Dictionary<Jitter2.Dynamics.ArbiterKey, Jitter2.Dynamics.Arbiter>[] shards)
            foreach (var shard in shards) shard.EnsureCapacity(RoomPerShard);
    }

    /// <summary>Pairs one part of the engine's pair table holds without growing: a full field's pile-up spread over its parts, with room to spare.</summary>
    internal const int RoomPerShard = 32;

    /// <summary>
    /// A new body's lists of the bodies and contacts it touches, and its island's list of bodies,
    /// start small in the engine and grow at its first contacts, in play. They get room for a full
    /// field now. The engine offers no way to size them, so they are reached by name; should a
    /// later engine rename them, nothing breaks but this head start (a test names them, so it is
    /// noticed).
    /// </summary>
    internal static void GiveRoom(Jitter2.Dynamics.RigidBody b)
    {
        if (BodyConnections?.GetValue(b) is List<Jitter2.Dynamics.RigidBody> connections && connections.Capacity < RoomPerBody)
            connections.Capacity = RoomPerBody;
        if (BodyContacts?.GetValue(b) is HashSet<Jitter2.Dynamics.Arbiter> contacts) contacts.EnsureCapacity(RoomPerBody);
        if (b.Island != null && IslandBodies?.GetValue(b.Island) is HashSet<Jitter2.Dynamics.RigidBody> island) island.EnsureCapacity(RoomPerBody);
    }

    /// <summary>A full scene's bodies and the ground under them, with room to spare.</summary>
    internal const int RoomPerBody = 16;

    internal static readonly System.Reflection.FieldInfo? BodyConnections =
        typeof(Jitter2.Dynamics.RigidBody).GetField("InternalConnections", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);
    internal static readonly System.Reflection.FieldInfo? WorldArbiters =
        typeof(JWorld).GetField("arbiters", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);
    internal static readonly System.Reflection.FieldInfo? ArbiterShards = WorldArbiters?.FieldType
        .GetField("dictionaries", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);
    internal static readonly System.Reflection.FieldInfo? IslandPool =
        typeof(JWorld).GetField("islandPool", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);
    internal static readonly System.Reflection.FieldInfo? IslandBodies =
        typeof(Jitter2.Collision.Island).GetField("InternalBodies", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);
    internal static readonly System.Reflection.FieldInfo? BodyContacts =
        typeof(Jitter2.Dynamics.RigidBody).GetField("InternalContacts", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);

    private JWorld Engine
    {
        get
        {
            if (engine != null) return engine;
            var w = new JWorld();
            Configure(w);
            if (world.IsDrawn) WarmUp(w);
            w.NarrowPhaseFilter = filters;
            w.BroadPhaseFilter = filters;
            pairTable = new PairTable(w);
            return engine = w;
        }
    }
}
