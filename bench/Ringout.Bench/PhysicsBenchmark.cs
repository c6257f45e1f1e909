using System.Numerics;
using Jitter2.Collision.Shapes;
using MotionAxes = Jitter2.Dynamics.MotionAxes;
using MotionType = Jitter2.Dynamics.MotionType;
using Ringout.Engine;
using JWorld = Jitter2.World;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Ringout.Bench;

/// <summary>
/// Twelve fighters (capsule bodies, kept upright) run across a round platform at targets near the
/// middle on the far side, so they meet and shove there, with a hundred components running. Measures the
/// whole frame, our physics step (scene sync, step, write-back, contact reports), the same bodies
/// in a bare Jitter2 world, and the bytes allocated per frame.
/// </summary>
internal sealed class PhysicsBenchmark : IBenchmark
{
    public string Name => "physics";
    public string Description => "12 fighters on a platform, 100 components: frame, physics step, Jitter2 alone, allocations";

    private const int Fighters = 12;
    private const int Components = 100;
    private const float Dt = GameClock.FixedDeltaTime;
    private const float CapsuleRadius = 0.4f, CapsuleHeight = 1.8f, PlatformRadius = 5f, PlatformHeight = 1f;
    private const float MaxSpeed = 2.8f, Drive = 10f;

    public bool Run(TextWriter output)
    {
        var (world, bodies) = BuildScene();
        for (int i = 0; i < 600; i++) world.Step(1f / 60f); // warm up: the fighters reach the middle

        const int frames = 3000;
        double frameUs = Measure.MicrosecondsPerCall(() => { for (int i = 0; i < frames; i++) world.Step(1f / 60f); }, frames);

        // Our physics step: the same scene with only the fighters' steering, stepped by frames of
        // exactly one physics step each (so a frame is one step plus the frame loop's bookkeeping),
        // against a bare Jitter2 world with the same shapes, settings and steering.
        var (stepWorld, _) = BuildScene(steeringOnly: true);
        var bare = BuildBare(stepWorld.Physics);
        int bareTick = 0;
        void OurSteps(int n)
        {
            for (int i = 0; i < n; i++) stepWorld.Step(Dt);
        }
        void BareSteps(int n)
        {
            for (int i = 0; i < n; i++)
            {
                for (int f = 0; f < bare.bodies.Length; f++) SteerBare(bare.bodies[f], f, bareTick);
                bare.world.Step(Dt, false);
                bareTick++;
            }
        }
        OurSteps(600);
        BareSteps(600);
        // Alternate the two in short rounds and keep each side's best round: on a busy machine the
        // best round is the one least disturbed by other work.
        const int steps = 1000;
        double ourUs = double.MaxValue, bareUs = double.MaxValue;
        for (int r = 0; r < 15; r++)
        {
            ourUs = Math.Min(ourUs, Measure.MicrosecondsPerCall(() => OurSteps(steps), steps, rounds: 1));
            bareUs = Math.Min(bareUs, Measure.MicrosecondsPerCall(() => BareSteps(steps), steps, rounds: 1));
        }

        // Allocations once everything has run for a while (pools and lists have grown to size).
        const int allocFrames = 12000;
        double bytesPerFrame = Measure.BytesPerCall(n => { for (int i = 0; i < n; i++) world.Step(1f / 60f); }, allocFrames);
double stepBytes = Measure.BytesPerCall(OurSteps, allocFrames);
        double bareBytes = Measure.BytesPerCall(BareSteps, allocFrames);
        int ourContacts = CountContacts(stepWorld);
        int bareContacts = 0;
        foreach (ref var c in bare.world.RawData.Contacts) if ((c.UsageMask & 0xF) != 0) bareContacts++;

        // The game's fighters also carry four trigger zones each and sweep when thrown; the bare
        // engine has nothing to compare these with, so this figure stands alone.
        var (zoneWorld, _) = BuildScene(steeringOnly: true, hitZones: true);
        for (int i = 0; i < 600; i++) zoneWorld.Step(Dt);
        double zonesUs = double.MaxValue;
        for (int r = 0; r < 5; r++)
            zonesUs = Math.Min(zonesUs, Measure.MicrosecondsPerCall(() => { for (int i = 0; i < steps; i++) zoneWorld.Step(Dt); }, steps, rounds: 1));
        double zoneBytes = Measure.BytesPerCall(n => { for (int i = 0; i < n; i++) zoneWorld.Step(Dt); }, allocFrames);

        // The trigger pass (every hit zone against the other zones and the bodies) against the
        // physics library's own step, both timed inside the same steps of the hit-zone field; the
        // best of several rounds, as above.
        zoneWorld.Physics.TimeStages = true;
        double triggerRatio = double.MaxValue, triggerUs = 0, engineUs = 0;
        for (int r = 0; r < 5; r++)
        {
            zoneWorld.Physics.ResetStageTimes();
            for (int i = 0; i < steps; i++) zoneWorld.Step(Dt);
            var times = zoneWorld.Physics.StageTimes;
            double roundRatio = times.TriggerTicks / (double)Math.Max(1, times.EngineTicks);
            if (roundRatio < triggerRatio) (triggerRatio, triggerUs, engineUs) = (roundRatio, times.TriggerMicrosecondsPerStep, times.EngineMicrosecondsPerStep);
        }
        zoneWorld.Physics.TimeStages = false;

        double ratio = ourUs / bareUs;
        // Something allocated every frame shows as several bytes per frame; below one byte per frame
        // is Jitter2 growing its pools at a new high of simultaneous contacts (the bare world does
        // it too), which stops once the pools are big enough.
        bool allocMet = bytesPerFrame < 1 && stepBytes < 1 && zoneBytes < 1;
        bool ratioMet = Figures.AtMost("physics step, ours against Jitter2 alone (12 fighters)", ratio, "ratio", 1.3);
        Figures.AtMost("physics frame allocation (12 fighters, hit zones)", Math.Max(bytesPerFrame, zoneBytes), "B/frame", 1);
        bool triggerMet = Figures.AtMost("trigger tests / physics step", triggerRatio, "ratio", 0.5);
        output.WriteLine($"  scene: {Fighters} capsule bodies on a cylinder, {Components} components, {CountContacts(world)} touching pairs at the end");
        output.WriteLine($"  frame (1/60 s, whole world):   {frameUs,8:F1} µs");
        output.WriteLine($"  physics step, ours:            {ourUs,8:F1} µs   (a frame of one step: steering, sync, step, write-back, reports; {ourContacts} touching pairs at the end)");
        output.WriteLine($"  physics step, Jitter2 alone:   {bareUs,8:F1} µs   ({bareContacts} touching pairs at the end; allocates {bareBytes:F2} B per step)");
        output.WriteLine($"  ours / Jitter2:                {ratio,8:F2}      target ≤ 1.30: {Measure.Verdict(ratioMet)}");
        output.WriteLine($"  physics step, with hit zones:  {zonesUs,8:F1} µs   (48 trigger boxes more, swept when fast; no Jitter2 counterpart)");
        output.WriteLine($"    trigger tests {triggerUs:F1} µs against Jitter2's step {engineUs:F1} µs in the same steps: {triggerRatio:F2}   target ≤ 0.50: {Measure.Verdict(triggerMet)}");
        output.WriteLine($"  allocated per frame (steady):  {bytesPerFrame,8:F2} B    per one-step frame: {stepBytes:F2} B   target 0: {Measure.Verdict(allocMet)}");
        output.WriteLine($"    ({bytesPerFrame * allocFrames:F0} B, {stepBytes * allocFrames:F0} B and {zoneBytes * allocFrames:F0} B (hit zones) in all over {allocFrames} frames each; Jitter2 alone: {bareBytes * allocFrames:F0} B over as many steps)");
        output.WriteLine($"  fighters still on the platform: {bodies.Count(b => b.Position.Y > -1f)}/{Fighters}");
        return allocMet && ratioMet && triggerMet;
    }

    // ------------------------------------------------------------------ our scene

    private static (World world, RigidBody[] bodies) BuildScene(bool steeringOnly = false, bool hitZones = false)
    {
        var world = new World(7);
        var platform = world.CreateObject("Platform", new Vector3(0, -PlatformHeight / 2, 0));
        platform.Tag = "Plattform";
        var cyl = platform.AddComponent<CylinderCollider>();
        cyl.Radius = PlatformRadius;
        cyl.Height = PlatformHeight;

        var bodies = new RigidBody[Fighters];
        int added = 0;
        for (int i = 0; i < Fighters; i++)
        {
            var f = world.CreateObject("Fighter" + i, StartPosition(i));
            f.Tag = i == 0 ? "Player" : "Enemie";
            var body = f.AddComponent<RigidBody>();
            body.LockRotationX = body.LockRotationZ = true;
            var capsule = f.AddComponent<CapsuleCollider>();
            capsule.Radius = CapsuleRadius;
            capsule.Height = CapsuleHeight;
            bodies[i] = body;
            if (hitZones) AddHitZones(world, f, body);
            f.AddComponent(new Steer { index = i });
            added++;
        }
        if (!steeringOnly)
        {
            var managers = world.CreateObject("Managers");
            for (int i = added; i < Components; i++) managers.AddComponent(new Busy { seed = i });
        }
        return (world, bodies);
    }

    /// <summary>Four trigger boxes around the body, as the game's fighters carry them, and sweeping when fast.</summary>
    private static void AddHitZones(World world, SceneObject fighter, RigidBody body)
    {
        body.ContinuousCollision = true;
        body.LockRotationY = true;
        var group = world.CreateObject("HitColliders", world.CreateObject("HitZones", fighter));
        group.Tag = "HitCollider";
        for (int z = 0; z < 4; z++)
        {
            var zone = world.CreateObject("Zone" + z, group);
            float a = z * MathF.PI / 2f;
            zone.Transform.LocalPosition = new Vector3(0.5f * MathF.Sin(a), 0f, 0.5f * MathF.Cos(a));
            zone.Transform.LocalRotation = Rotations.Yaw(45f);
            var box = zone.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(0.5f, 0.8f, 0.5f);
        }
    }

    private static Vector3 StartPosition(int i)
    {
        float a = i * MathF.Tau / Fighters;
        return new Vector3(3.5f * MathF.Cos(a), CapsuleHeight / 2, 3.5f * MathF.Sin(a));
    }

    /// <summary>Acceleration towards a point near the middle on the far side, which slowly turns: a brawl.</summary>
    private static Vector3 DriveTowardsFarSide(int index, Vector3 position, int tick)
    {
        float a = index * MathF.Tau / Fighters + MathF.PI + tick * 0.004f;
        var target = new Vector3(0.8f * MathF.Cos(a), 0, 0.8f * MathF.Sin(a));
        var to = new Vector3(target.X - position.X, 0, target.Z - position.Z);
        float len = to.Length();
        return len > 1e-4f ? to * (Drive / len) : Vector3.Zero;
    }

    private static void SteerOurs(RigidBody body, int index, int tick)
    {
        var pos = body.Position;
        if (pos.Y < -3f) { body.Position = StartPosition(index); body.Velocity = Vector3.Zero; return; }
        var v = body.Velocity;
        if (v.Length() > MaxSpeed) body.Velocity = Vector3.Normalize(v) * MaxSpeed;
        body.AddForce(DriveTowardsFarSide(index, pos, tick) * body.Mass);
    }

    private static int CountContacts(World world)
    {
        int n = 0;
        foreach (var o in world.Objects)
            if (o.GetComponent<Steer>() is { } s) n += s.touching;
        return n / 2 + world.Objects.Count(o => o.GetComponent<Steer>() is { onPlatform: true });
    }

    /// <summary>A fighter's steering: drive, speed cap, contact bookkeeping.</summary>
    private sealed class Steer : Component
    {
        public int index;
        public int touching;
        public bool onPlatform;
        private RigidBody? body;
        private int tick;

        protected override void OnFirstFrame() => body = GetComponent<RigidBody>();

        protected override void OnPhysicsStep()
        {
            if (body != null) SteerOurs(body, index, tick++);
        }

        protected override void OnContactBegin(Contact contact)
        {
            if (contact.OtherObject.CompareTag("Plattform")) onPlatform = true;
            else touching++;
        }

        protected override void OnContactEnd(Contact contact)
        {
            if (contact.OtherObject.CompareTag("Plattform")) onPlatform = false;
            else touching--;
        }
    }

    /// <summary>Stands for the game's other per-frame work: a little vector math every frame and step.</summary>
    private sealed class Busy : Component
    {
        public int seed;
        private Vector3 acc;
        private float phase;

        protected override void OnFrame()
        {
            phase += World.Clock.DeltaTime * (1 + seed % 7);
            var q = Quaternion.CreateFromYawPitchRoll(phase, phase * 0.5f, 0f);
            acc = Vector3.Lerp(acc, Vector3.Transform(Vector3.UnitZ, q), 0.1f);
        }

        protected override void OnPhysicsStep()
        {
            if ((seed & 1) == 0) acc += new Vector3(MathF.Sin(phase), 0, MathF.Cos(phase)) * 0.01f;
        }
    }

    // ------------------------------------------------------------------ the bare engine

    private static (JWorld world, JBody[] bodies) BuildBare(PhysicsWorld settings)
    {
        var w = new JWorld
        {
            Gravity = Vector3.Zero, // applied as velocity before each step, as our layer does
            SubstepCount = settings.SubstepCount,
            SolverIterations = (settings.SolverIterations, settings.RelaxationIterations),
            AllowDeactivation = false,
            EnableAuxiliaryContactPoints = false,
        };
        var platform = w.CreateRigidBody();
        platform.AddShape(new CylinderShape(PlatformHeight, PlatformRadius));
        platform.MotionType = MotionType.Static;
        platform.Position = new Vector3(0, -PlatformHeight / 2, 0);
        platform.Friction = 0.6f;
        var bodies = new JBody[Fighters];
        for (int i = 0; i < Fighters; i++)
        {
            var b = w.CreateRigidBody();
            b.AddShape(new CapsuleShape(CapsuleRadius, CapsuleHeight - 2 * CapsuleRadius));
            b.SetMassInertia(1f);
            b.Position = StartPosition(i);
            b.AllowedMotion = MotionAxes.All & ~MotionAxes.AngularX & ~MotionAxes.AngularZ;
            b.Damping = (0f, 0.05f * Dt / (1 + 0.05f * Dt));
            b.Friction = 0.6f;
            bodies[i] = b;
        }
        return (w, bodies);
    }

    private static void SteerBare(JBody b, int index, int tick)
    {
        Vector3 pos = b.Position;
        if (pos.Y < -3f) { b.Position = StartPosition(index); b.Velocity = Vector3.Zero; return; }
        Vector3 v = b.Velocity;
        if (v.Length() > MaxSpeed) v = Vector3.Normalize(v) * MaxSpeed;
        // Gravity and drive as velocity before the step, as our layer does.
        b.Velocity = v + (DriveTowardsFarSide(index, pos, tick) + new Vector3(0, -9.81f, 0)) * Dt;
    }
}
