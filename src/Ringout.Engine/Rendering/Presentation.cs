using System.Numerics;

namespace Ringout.Engine;

/// <summary>
/// What the picture adds to a world without touching its simulation: the poses drawn between two
/// physics steps, the camera's shake, holds of the frame loop, and replays of the last moments.
///
/// Drawn poses. The bodies and the main camera move in physics steps (50 a second) while the
/// picture is drawn at the display's rate, so drawing the poses as the last step left them makes
/// motion judder. Around each physics step the pose of every moving object is noted; just before
/// drawing, <see cref="BeginDraw"/> puts each object at the blend of its last two poses by how far
/// the clock has run into the next step, and <see cref="EndDraw"/> puts back the exact values (and
/// the change counters) the simulation left, so the next step starts from what it would have
/// started from had nothing been drawn. An object moved outside a physics step (placed by game
/// code) is drawn where it is.
///
/// Holds. <see cref="Hold"/> asks the frame loop to leave the world alone for some real seconds:
/// the frames in that time run no game code, no physics and no clocks, and the picture is drawn
/// as it stands. The world's frames themselves are the same frames with the same lengths, just
/// later, so a hold changes nothing the simulation does. Only hosts that show the picture honour
/// holds (<see cref="HoldsHonoured"/>); elsewhere they are noted and ignored.
///
/// Replays. <see cref="Replay"/> holds the world and draws the poses of the last moments again,
/// slowed down, from a short history kept of every physics step.
/// </summary>
public sealed class Presentation
{
    /// <summary>Physics steps of history kept for replays (1.2 s).</summary>
    public const int HistorySteps = 60;
    /// <summary>Most objects noted per step; more are drawn as they are.</summary>
    public const int MaxTracked = 48;

    private readonly World world;

    private struct Pose
    {
        public Vector3 Position;
        public Quaternion Rotation;
    }

    private struct Entry
    {
        public Transform T;
        public Pose Before, After;
        public int Version;
        // What the simulation left, while a drawn pose stands in for it.
        public Pose Saved;
        public int SavedVersion;
        public bool Swapped;
    }

    private Entry[] entries = new Entry[MaxTracked], spare = new Entry[MaxTracked];
    private int entryCount;
    private Transform? cameraTransform;

    private readonly Transform?[] historyT = new Transform?[HistorySteps * MaxTracked];
    private readonly Pose[] historyPose = new Pose[HistorySteps * MaxTracked];
    private readonly int[] historyCount = new int[HistorySteps];
    private readonly double[] historyTime = new double[HistorySteps];
    private long historyWritten;

    private float shakeAmplitude, shakeTime, shakeDuration;
    private Vector3 shakeOffset;

    private float replayLength, replaySpeed, replayCursor;
    private double replayEnd;
    private bool replaying;

    internal Presentation(World world) => this.world = world;

    /// <summary>Notes poses around the physics steps (the window host switches it on; headless runs need none).</summary>
    public bool Enabled { get; set; }

    /// <summary>Whether the frame loop honours <see cref="Hold"/> (hosts that show the picture).</summary>
    public bool HoldsHonoured { get; set; }

    /// <summary>Real seconds the world is still held for.</summary>
    public float HoldRemaining { get; private set; }

    /// <summary>Frames the host ran while the world was held.</summary>
    public long HeldFrames { get; private set; }

    /// <summary>Holds asked for since the world started, honoured or not.</summary>
    public long HoldsRequested { get; private set; }

    /// <summary>Real seconds of picture, held frames included (what shakes and replays run on).</summary>
    public double Time { get; private set; }

    /// <summary>True while a replay is being shown.</summary>
    public bool IsReplaying => replaying;

    /// <summary>How far a camera shake moves the camera now, in world units.</summary>
    public float ShakeAmplitude => shakeDuration > 0f ? shakeAmplitude * MathF.Max(0f, 1f - shakeTime / shakeDuration) : 0f;

    /// <summary>Leaves the world alone for <paramref name="seconds"/> of real time (the longer of this and a hold under way).</summary>
    public void Hold(float seconds)
    {
        if (!(seconds > 0f) || !float.IsFinite(seconds)) return;
        HoldsRequested++;
        if (HoldsHonoured) HoldRemaining = MathF.Max(HoldRemaining, seconds);
    }

    /// <summary>Shakes the camera by up to <paramref name="amplitude"/> world units, dying away over <paramref name="duration"/> real seconds.</summary>
    public void Shake(float amplitude, float duration)
    {
        if (!(amplitude > 0f) || !(duration > 0f) || !float.IsFinite(amplitude) || !float.IsFinite(duration)) return;
        // A harder shake takes over; a softer one during a hard one is lost in it.
        if (amplitude < ShakeAmplitude) return;
        shakeAmplitude = amplitude;
        shakeDuration = duration;
        shakeTime = 0f;
    }

    /// <summary>
    /// Holds the world and shows the last <paramref name="seconds"/> of simulated time again at
    /// <paramref name="speed"/> times their pace (0.5: half speed). False when there is no history
    /// to show or holds are not honoured.
    /// </summary>
    public bool Replay(float seconds, float speed)
    {
        if (!HoldsHonoured || !Enabled || historyWritten < 3) return false;
        if (!(seconds > 0f) || !(speed > 0f) || !float.IsFinite(seconds) || !float.IsFinite(speed)) return false;
        int kept = (int)Math.Min(historyWritten, HistorySteps);
        // The newest line is left out: it holds what game code did when the moment came (a pose
        // placed for what follows), not the motion that led up to it.
        float available = (kept - 2) * GameClock.FixedDeltaTime;
        replayLength = MathF.Min(seconds, available);
        replaySpeed = speed;
        replayCursor = 0f;
        replayEnd = historyTime[(historyWritten - 2) % HistorySteps];
        replaying = true;
        Hold(replayLength / speed);
        return true;
    }

    // ------------------------------------------------------------------ the frame loop

    /// <summary>Whether this frame is held; a held frame only moves the picture's own clock.</summary>
    internal bool HoldFrame(float realDelta)
    {
        Time += realDelta;
        AdvanceShake(realDelta);
        if (HoldRemaining <= 0f) { replaying = false; return false; }
        HoldRemaining -= realDelta;
        HeldFrames++;
        if (replaying) replayCursor += realDelta * replaySpeed;
        return true;
    }

    private void AdvanceShake(float realDelta)
    {
        if (shakeDuration <= 0f) return;
        shakeTime += realDelta;
        if (shakeTime >= shakeDuration) { shakeDuration = 0f; shakeAmplitude = 0f; }
    }

    /// <summary>Before a physics step: each noted object's pose now is where its motion in the step starts.</summary>
    internal void BeforePhysicsStep()
    {
        if (!Enabled) return;
        for (int i = 0; i < entryCount; i++)
        {
            ref var e = ref entries[i];
            e.Before = PoseOf(e.T);
        }
    }

    /// <summary>After a physics step: the moving objects' new poses, and a line of history.</summary>
    internal void AfterPhysicsStep()
    {
        if (!Enabled) return;
        // The objects to note: every body, and the main camera.
        int n = 0;
        var physics = world.Physics;
        for (int i = 0; i < physics.BodyCount && n < MaxTracked; i++)
        {
            var rb = physics.BodyAt(i);
            if (rb.enabledLive) Track(rb.Transform, ref n);
        }
        if (cameraTransform is { } cam && !cam.Object.destroyed && n < MaxTracked) Track(cam, ref n);
        (entries, spare) = (spare, entries);
        Array.Clear(spare, 0, entryCount);
        entryCount = n;

        long line = historyWritten % HistorySteps;
        int at = (int)line * MaxTracked;
        for (int i = 0; i < n; i++)
        {
            historyT[at + i] = entries[i].T;
            historyPose[at + i] = entries[i].After;
        }
        for (int i = n; i < MaxTracked && historyT[at + i] != null; i++) historyT[at + i] = null;
        historyCount[line] = n;
        historyTime[line] = world.Clock.PhysicsStepCount * (double)GameClock.FixedDeltaTime;
        historyWritten++;
    }

    private void Track(Transform t, ref int n)
    {
        // The entry this object had, found by its place in the last list.
        Pose before = PoseOf(t);
        int old = t.presentationSlot;
        if ((uint)old < (uint)entryCount && ReferenceEquals(entries[old].T, t)) before = entries[old].Before;
        ref var e = ref spare[n];
        e.T = t;
        e.Before = before;
        e.After = PoseOf(t);
        e.Version = t.version;
        e.Swapped = false;
        t.presentationSlot = n;
        n++;
    }

    private static Pose PoseOf(Transform t) => new() { Position = t.LocalPosition, Rotation = t.LocalRotation };

    // ------------------------------------------------------------------ drawing

    /// <summary>
    /// Puts the moving objects at their drawn poses for this frame's picture (blended between the
    /// last two steps, or from the history during a replay) and the camera at its shaken place.
    /// Every <see cref="BeginDraw"/> is followed by <see cref="EndDraw"/> before the world steps again.
    /// </summary>
    public void BeginDraw()
    {
        var cam = Camera.Main(world)?.Transform;
        cameraTransform = cam;
        if (!Enabled) return;
        float alpha = Math.Clamp(world.Clock.accumulator / GameClock.FixedDeltaTime, 0f, 1f);
        for (int i = 0; i < entryCount; i++)
        {
            ref var e = ref entries[i];
            var t = e.T;
            if (t.Object.destroyed) continue;
            Pose drawn;
            if (replaying)
            {
                if (!FromHistory(t, out drawn)) continue;
            }
            else
            {
                // Moved by game code since the step: drawn where it is.
                if (t.version != e.Version) continue;
                drawn = new Pose
                {
                    Position = Vector3.Lerp(e.Before.Position, e.After.Position, alpha),
                    Rotation = DrawMath.Slerp(e.Before.Rotation, e.After.Rotation, alpha),
                };
            }
            Swap(ref e, drawn);
        }
        if (cam != null && ShakeAmplitude > 0f && !replaying)
        {
            int slot = cam.presentationSlot;
            if ((uint)slot < (uint)entryCount && ReferenceEquals(entries[slot].T, cam))
            {
                ref var e = ref entries[slot];
                var drawn = new Pose { Position = cam.LocalPosition + ShakeOffset(), Rotation = cam.LocalRotation };
                if (!e.Swapped) Swap(ref e, drawn);
                else { cam.LocalPosition = drawn.Position; }
            }
        }
    }

    private static void Swap(ref Entry e, Pose drawn)
    {
        var t = e.T;
        if (!e.Swapped)
        {
            e.Saved = PoseOf(t);
            e.SavedVersion = t.version;
            e.Swapped = true;
        }
        t.LocalPosition = drawn.Position;
        t.LocalRotation = drawn.Rotation;
    }

    /// <summary>Puts back exactly what the simulation left in every object moved for the picture.</summary>
    public void EndDraw()
    {
        for (int i = 0; i < entryCount; i++)
        {
            ref var e = ref entries[i];
            if (!e.Swapped) continue;
            e.Swapped = false;
            var t = e.T;
            t.LocalPosition = e.Saved.Position;
            t.LocalRotation = e.Saved.Rotation;
            t.version = e.SavedVersion;
        }
    }

    /// <summary>A smooth wobble of the camera that dies away: sums of sines at unrelated rates, no random draws.</summary>
    private Vector3 ShakeOffset()
    {
        float a = ShakeAmplitude;
        float s = (float)(Time % 1000.0);
        shakeOffset = new Vector3(
            DrawMath.Sin(s * 71f) * 0.6f + DrawMath.Sin(s * 113f + 1.3f) * 0.4f,
            DrawMath.Sin(s * 89f + 0.7f) * 0.6f + DrawMath.Sin(s * 127f + 2.1f) * 0.4f,
            DrawMath.Sin(s * 97f + 2.9f) * 0.3f) * a;
        return shakeOffset;
    }

    /// <summary>An object's pose at the replay's moment, blended between the two history lines around it.</summary>
    private bool FromHistory(Transform t, out Pose pose)
    {
        pose = default;
        double at = replayEnd - replayLength + Math.Min(replayCursor, replayLength);
        int kept = (int)Math.Min(historyWritten, HistorySteps);
        // Lines from the newest back; find the two around the moment.
        for (int back = 0; back < kept - 1; back++)
        {
            long newer = (historyWritten - 1 - back) % HistorySteps;
            long older = (historyWritten - 2 - back) % HistorySteps;
            double tOld = historyTime[older], tNew = historyTime[newer];
            if (at < tOld && back < kept - 2) continue;
            if (!Find(older, t, out var a)) return false;
            if (!Find(newer, t, out var b)) return false;
            float f = tNew > tOld ? (float)Math.Clamp((at - tOld) / (tNew - tOld), 0.0, 1.0) : 1f;
            pose = new Pose { Position = Vector3.Lerp(a.Position, b.Position, f), Rotation = DrawMath.Slerp(a.Rotation, b.Rotation, f) };
            return true;
        }
        return false;
    }

    private bool Find(long line, Transform t, out Pose pose)
    {
        int start = (int)line * MaxTracked, n = historyCount[line];
        for (int i = 0; i < n; i++)
        {
            if (ReferenceEquals(historyT[start + i], t)) { pose = historyPose[start + i]; return true; }
        }
        pose = default;
        return false;
    }
}
