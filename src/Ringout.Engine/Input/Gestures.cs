using System.Numerics;

namespace Ringout.Engine;

/// <summary>
/// One finger report. Positions are screen pixels (origin bottom-left, y up).
/// For a drag, <see cref="Delta"/> is the movement since the previous report of this finger
/// (since the finger went down, for the first drag report); it is zero for down and up.
/// </summary>
public readonly record struct FingerEvent(int Finger, Vector2 Position, Vector2 Delta, Vector2 StartPosition);

/// <summary>
/// Receives fingers that touch the screen anywhere outside the UI's controls. A component that
/// implements this interface is called while it is active and enabled, without registering; other
/// code can subscribe through <see cref="Gestures.Subscribe"/>. Calls happen at the start of the
/// frame, before any component's frame call.
/// </summary>
public interface IFingerListener
{
    void OnFingerDown(in FingerEvent finger) { }
    void OnDrag(in FingerEvent finger) { }
    void OnFingerUp(in FingerEvent finger) { }
}

/// <summary>Decides whether a finger that goes down at a screen position belongs to the UI.</summary>
public interface IFingerBlocker
{
    bool BlocksFinger(Vector2 screenPosition);
}

/// <summary>
/// The finger gesture recognizer: turns pointer events (mouse or touch) into finger down, drag
/// updates and finger up. A finger reports drags once it has moved more than
/// <see cref="DragThreshold"/> pixels from where it went down, then at most once per frame while
/// it moves. A finger that goes down on a UI control (see <see cref="Blocker"/>) belongs to that
/// control for its whole life and reaches no finger listener, so pressing a button never steers.
/// </summary>
public sealed class Gestures
{
    private struct FingerTrack
    {
        public bool Down;
        public bool Blocked;
        public bool Dragging;
        public Vector2 Start;
        public Vector2 Current;
        public Vector2 LastReported;
    }

    private readonly FingerTrack[] fingers = new FingerTrack[InputState.MaxPointers];
    private readonly List<IFingerListener> subscribers = new();
    private readonly List<IFingerListener> scratch = new();
    private World? world;

    /// <summary>Pixels a finger must travel from its down position before drags are reported.</summary>
    public float DragThreshold { get; set; } = 5f;

    /// <summary>The UI's hit test (set by the UI system); null lets every finger through.</summary>
    public IFingerBlocker? Blocker { get; set; }

    /// <summary>Fingers that are down and reported to listeners.</summary>
    public int ActiveFingerCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < fingers.Length; i++) if (fingers[i].Down && !fingers[i].Blocked) n++;
            return n;
        }
    }

    public bool IsDragging(int finger) => (uint)finger < fingers.Length && fingers[finger].Down && fingers[finger].Dragging;

    public void Subscribe(IFingerListener listener)
    {
        if (!subscribers.Contains(listener)) subscribers.Add(listener);
    }

    public void Unsubscribe(IFingerListener listener) => subscribers.Remove(listener);

    /// <summary>Runs this frame's pointer events through the recognizer and reports to the listeners.</summary>
    internal void Process(World w, InputState input)
    {
        world = w;
        var events = input.PointerEvents;
        for (int i = 0; i < events.Length; i++)
        {
            var e = events[i];
            ref var f = ref fingers[e.Pointer];
            switch (e.Kind)
            {
                case PointerEventKind.Down:
                    f = default;
                    f.Down = true;
                    f.Start = f.Current = f.LastReported = e.Position;
                    f.Blocked = Blocker != null && Blocker.BlocksFinger(e.Position);
                    if (!f.Blocked) Report(0, new FingerEvent(e.Pointer, e.Position, Vector2.Zero, e.Position));
                    break;
                case PointerEventKind.Move:
                    if (f.Down) f.Current = e.Position;
                    break;
                case PointerEventKind.Up:
                    if (!f.Down) break;
                    f.Current = e.Position;
                    if (!f.Blocked)
                    {
                        FlushDrag(e.Pointer, ref f);
                        Report(2, new FingerEvent(e.Pointer, e.Position, Vector2.Zero, f.Start));
                    }
                    f = default;
                    break;
            }
        }
        for (int p = 0; p < fingers.Length; p++)
        {
            ref var f = ref fingers[p];
            if (f.Down && !f.Blocked) FlushDrag(p, ref f);
        }
    }

    private void FlushDrag(int id, ref FingerTrack f)
    {
        if (!f.Dragging)
        {
            if (Vector2.Distance(f.Current, f.Start) <= DragThreshold) return;
            f.Dragging = true;
        }
        if (f.Current == f.LastReported) return;
        var delta = f.Current - f.LastReported;
        f.LastReported = f.Current;
        Report(1, new FingerEvent(id, f.Current, delta, f.Start));
    }

    private void Report(int kind, in FingerEvent e)
    {
        scratch.Clear();
        if (world != null)
        {
            // The world keeps its finger-hearing components in a list of their own.
            var listeners = world.fingerListeners;
            for (int i = 0; i < listeners.Count; i++)
                if (listeners[i].enabledLive) scratch.Add((IFingerListener)listeners[i]);
        }
        for (int i = 0; i < subscribers.Count; i++) scratch.Add(subscribers[i]);
        for (int i = 0; i < scratch.Count; i++)
        {
            var l = scratch[i];
            if (l is Component live && !live.IsActiveAndEnabled) continue; // switched off by an earlier listener
            try
            {
                if (kind == 0) l.OnFingerDown(e);
                else if (kind == 1) l.OnDrag(e);
                else l.OnFingerUp(e);
            }
            catch (Exception ex)
            {
                string who = l is Component c && c.owner != null ? c.owner.Path + ": " + l.GetType().Name : l.GetType().Name;
                Log.Error($"{who} finger report failed: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
            }
        }
        scratch.Clear();
    }
}
