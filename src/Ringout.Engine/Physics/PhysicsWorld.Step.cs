using System.Diagnostics;
using System.Numerics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Ringout.Engine;

// One physics step: forces to velocity, the engine step, poses written back.

public sealed partial class PhysicsWorld
{
    /// <summary>The length of the last step: the engine widens a fast body's bounds by its motion over one step.</summary>
    private float lastStepDt;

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

            // Sweeping costs the engine several passes over every pair of the body, so a body is
            // swept only in the steps in which it is fast.
            bool sweep = s.Owner.ContinuousCollision && !s.Owner.IsKinematic &&
                         s.VelocityBeforeStep.LengthSquared() > continuousCollisionSpeed * continuousCollisionSpeed;
            if (sweep != s.AppliedCcd)
            {
                b.EnableCcd = sweep;
                s.AppliedCcd = sweep;
            }
        }

        long engineStart = TimeStages ? Stopwatch.GetTimestamp() : 0;
        engine.Step(dt, false);
        long engineTicks = TimeStages ? Stopwatch.GetTimestamp() - engineStart : 0;
        lastStepDt = dt;
        pairTable!.AfterStep();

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
        long triggerStart = TimeStages ? Stopwatch.GetTimestamp() : 0;
        DetectTriggers();
        if (TimeStages) AddStageTimes(engineTicks, Stopwatch.GetTimestamp() - triggerStart);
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
            float angle = 2f * StableMath.Atan2(sinHalf, delta.W);
            b.AngularVelocity = new Vector3(delta.X, delta.Y, delta.Z) * (angle / (sinHalf * dt));
        }
    }
}
