using System.Numerics;

namespace Ringout.Engine;

/// <summary>
/// The running game: every scene object, the clock, physics, resumable steps, scenes, input and
/// the seeded random source. A host (headless or windowed) calls <see cref="Step"/> once per frame.
///
/// Order of one frame:
///  1. clock advances (scaled and real time, frame count); systems' BeforeFrame (input, network
///     completions, UI events);
///  2. pending first-frame calls;
///  3. physics steps while the accumulator holds 0.02 s of scaled time (at most MaxCatchUpSteps):
///     each runs every OnPhysicsStep, moves the physics world, delivers contact and trigger
///     reports, then resumes steps waiting for a physics step;
///  4. OnFrame of every component;
///  5. resumable steps waiting for the next frame, scaled or real seconds, or a condition;
///     delayed calls that are due;
///  6. OnLateFrame of every component; systems' AfterFrame (particles, tweens, layout);
///  7. steps waiting for the end of the frame;
///  8. destruction of objects whose (possibly delayed) destruction is due;
///  9. a requested scene load.
/// Within each moment components are called in the order they were added.
/// </summary>
public sealed partial class World
{
    private readonly List<SceneObject> objects = new();
    private readonly List<Component> components = new();
    // The components that override a frame hook, each list in the order they were added: the
    // frame calls only those (see ComponentHooks).
    private readonly List<Component> physicsStepHooks = new(), frameHooks = new(), lateFrameHooks = new(),
        focusHooks = new(), pauseHooks = new();
    /// <summary>The components that hear fingers, in the order they were added (see <see cref="Gestures"/>).</summary>
    internal readonly List<Component> fingerListeners = new();
    // Room for the components that come alive in one frame (many effects shown at once), so a busy frame does not grow it.
    private readonly List<Component> startQueue = new(128);
    private readonly List<(SceneObject obj, double due)> delayedDestroys = new();
    private readonly List<SceneObject> destroyQueue = new();
    private readonly List<IWorldSystem> systems = new();
    private long nextSerial;
    private long nextOrder;
    private bool dirtyComponents;

    public GameClock Clock { get; } = new();
    public RoutineRunner Routines { get; }
    public PhysicsWorld Physics { get; }
    public SceneDirector Scenes { get; }
    public GameRandom Random { get; private set; }
    public InputState Input { get; } = new();
    public Resources Resources { get; set; } = new();
    /// <summary>What a drawn frame draws, kept as components come and go (no frame searches the world for it).</summary>
    public DrawLists Drawn { get; } = new();

    /// <summary>
    /// Grows with every change that can move something in the UI's layout: a UI component that
    /// comes, goes or is switched, a rectangle or canvas setting, a laid-out object's transform,
    /// a new parent. The UI lays out again only when it moved (see <see cref="UiSystem.EnsureLayout"/>).
    /// </summary>
    internal long uiChanges;
    /// <summary>What the picture adds without touching the simulation: drawn poses, shakes, holds, replays.</summary>
    public Presentation Presentation { get; }

    /// <summary>The player's preference store, set by the host (the game's start-up, a test) before the first scene.</summary>
    public PreferenceStore? Preferences { get; set; }

    /// <summary>
    /// False when nothing draws this world's frames (the simulator): work that serves only the
    /// picture is then skipped (poses, particles, effect copies, canvas layout between presses),
    /// and the game plays out exactly the same. Hosts that draw, and tests, leave it on.
    /// </summary>
    public bool IsDrawn { get; set; } = true;

    private bool tidyAsked;

    /// <summary>
    /// Asked by the game at a moment when a short pause goes unnoticed (a scene has just been
    /// lined up): the host that draws this world then gives the memory the loading left behind
    /// back to the system at the end of the frame. Hosts that do not draw ignore it.
    /// </summary>
    public void AskToTidyMemory() => tidyAsked = true;

    /// <summary>True once after <see cref="AskToTidyMemory"/> (the host takes the request).</summary>
    public bool TakeTidyRequest()
    {
        bool asked = tidyAsked;
        tidyAsked = false;
        return asked;
    }

    /// <summary>
    /// Set by the game while it shows a screen that only idles (a menu, a panel): what moves on
    /// it is ambient (a turning marker, a breathing figure, a drifting camera). A host that draws
    /// may then redraw it at a reduced rate while nobody is at the controls and its UI stays as
    /// it is; a screen in play leaves it off and is drawn every frame.
    /// </summary>
    public bool StillScreen { get; set; }

    /// <summary>The application and device facts (version, identifier, reachability, device id, browser), set by the host.</summary>
    public AppFacts? App { get; set; }

    /// <summary>The window's display settings, set by a host with a window; null headless.</summary>
    public IDisplayControl? Display { get; set; }

    /// <summary>Set by the host: false when the window has lost focus.</summary>
    public bool HasFocus { get; private set; } = true;
    public bool IsPaused { get; private set; }

    public World(int seed = 1)
    {
        Random = new GameRandom(seed);
        Routines = new RoutineRunner(this);
        Physics = new PhysicsWorld(this);
        Scenes = new SceneDirector(this);
        Presentation = new Presentation(this);
        AddSystem(Input); // first system: commits the frame's input before anything reads it
    }

    public void Reseed(int seed) => Random = new GameRandom(seed);

    /// <summary>The random source goes on from a state another world's source was in (see <see cref="GameRandom.State"/>).</summary>
    public void RestoreRandom(int seed, ulong state) => Random = new GameRandom(seed, state);

    private readonly List<IPhysicsStepObserver> stepObservers = new();

    /// <summary>Called after every physics step, once its reports and waits have run (a recording notes the bodies).</summary>
    public void AddStepObserver(IPhysicsStepObserver observer)
    {
        if (!stepObservers.Contains(observer)) stepObservers.Add(observer);
    }

    public IReadOnlyList<SceneObject> Objects => objects;

    public void AddSystem(IWorldSystem system)
    {
        if (!systems.Contains(system)) systems.Add(system);
    }

    public T? GetSystem<T>() where T : class, IWorldSystem
    {
        for (int i = 0; i < systems.Count; i++) if (systems[i] is T t) return t;
        return null;
    }

    // ------------------------------------------------------------------ objects

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name, parent?.Transform) { serial = nextSerial++ };
        objects.Add(o);
        return o;
    }

    public SceneObject CreateObject(string name, Vector3 position, SceneObject? parent = null)
    {
        var o = CreateObject(name, parent);
        o.Transform.LocalPosition = position;
        return o;
    }

    /// <summary>
    /// How many times the world has been searched (for objects by tag, name or path, or for
    /// components by type) since it was made: a drawn frame reads its draw lists instead, and a
    /// check can see that it searched nothing.
    /// </summary>
    public long Searches { get; internal set; }

    /// <summary>The first live object with this tag, in creation order.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        Searches++;
        for (int i = 0; i < objects.Count; i++)
            if (objects[i].ActiveInHierarchy && objects[i].CompareTag(tag)) return objects[i];
        return null;
    }

    public void FindAllWithTag(string tag, List<SceneObject> results)
    {
        Searches++;
        for (int i = 0; i < objects.Count; i++)
            if (objects[i].ActiveInHierarchy && objects[i].CompareTag(tag)) results.Add(objects[i]);
    }

    public SceneObject? FindByName(string name)
    {
        Searches++;
        for (int i = 0; i < objects.Count; i++)
            if (objects[i].ActiveInHierarchy && objects[i].Name == name) return objects[i];
        return null;
    }

    /// <summary>"Root/Child/Leaf" from a top-level object, active or not.</summary>
    public SceneObject? FindByPath(string path)
    {
        Searches++;
        int slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.destroyed || o.Transform.parent != null || o.Name != rootName) continue;
            if (slash < 0) return o;
            var t = o.Transform.Find(path[(slash + 1)..]);
            if (t != null) return t.Object;
        }
        return null;
    }

    /// <summary>The first live component of a type anywhere in the world.</summary>
    public T? FindComponent<T>() where T : class
    {
        Searches++;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && components[i].enabledLive) return t;
        return null;
    }

    public void FindComponents<T>(List<T> results) where T : class
    {
        Searches++;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && components[i].enabledLive) results.Add(t);
    }

    // ------------------------------------------------------------------ components

    internal T Attach<T>(SceneObject obj, T c) where T : Component
    {
        if (obj.destroyed) throw new InvalidOperationException($"{obj.Path} is destroyed");
        if (c.owner != null) throw new InvalidOperationException($"{c.GetType().Name} is already attached to {c.owner.Path}");
        c.owner = obj;
        c.order = nextOrder++;
        obj.components.Add(c);
        AddToHooks(c);
        RefreshComponent(c);
        return c;
    }

    /// <summary>Brings a component's live state in line with its flags and its object's activity.</summary>
    internal void RefreshComponent(Component c)
    {
        if (c.destroyed || c.owner == null) return;
        bool live = c.owner.ActiveInHierarchy;
        if (live && !c.created)
        {
            c.created = true;
            Call(c, static x => x.OnCreate(), "OnCreate");
            if (c.destroyed || !c.owner.ActiveInHierarchy) return;
        }
        bool shouldRun = live && c.enabled;
        if (shouldRun && !c.enabledLive)
        {
            c.enabledLive = true;
            if ((c.hooks & HookSet.Drawn) != 0) Drawn.Enter(c);
            if ((c.hooks & HookSet.Ui) != 0) uiChanges++;
            Call(c, static x => x.OnEnabled(), "OnEnabled");
            if (!c.started && !c.startQueued && c.enabledLive)
            {
                c.startQueued = true;
                startQueue.Add(c);
            }
        }
        else if (!shouldRun && c.enabledLive)
        {
            c.enabledLive = false;
            if ((c.hooks & HookSet.Drawn) != 0) Drawn.Leave(c);
            if ((c.hooks & HookSet.Ui) != 0) uiChanges++;
            Routines.StopOwnedBy(c);
            Call(c, static x => x.OnDisabled(), "OnDisabled");
        }
    }

    internal void RefreshActivation(SceneObject obj)
    {
        var parent = obj.Transform.parent;
        obj.activeInHierarchy = obj.activeSelf && (parent == null || parent.Object.activeInHierarchy);
        // Components in creation order on this object, then the children, depth first.
        var list = obj.components;
        for (int i = 0; i < list.Count; i++) RefreshComponent(list[i]);
        var kids = obj.Transform.children;
        for (int i = 0; i < kids.Count; i++) RefreshActivation(kids[i].Object);
    }

    // ------------------------------------------------------------------ copies

    /// <summary>
    /// Copies an object and its subtree, with every component's field values as they are now.
    /// References to objects, transforms and components inside the template point inside the copy.
    /// </summary>
    public SceneObject Instantiate(SceneObject template, SceneObject? parent = null) =>
        TemplateCopier.Copy(this, template, parent, null, null);

    public SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, SceneObject? parent = null) =>
        TemplateCopier.Copy(this, template, parent, position, rotation);

    internal SceneObject CreateBare(string name, SceneObject? parent, bool active)
    {
        var o = new SceneObject(this, name, parent?.Transform) { serial = nextSerial++, activeSelf = active };
        o.activeInHierarchy = active && (parent == null || parent.activeInHierarchy);
        objects.Add(o);
        return o;
    }

    internal void AttachCopied(SceneObject obj, Component c)
    {
        c.owner = obj;
        c.order = nextOrder++;
        obj.components.Add(c);
        AddToHooks(c);
    }

    private void AddToHooks(Component c)
    {
        components.Add(c);
        var hooks = c.hooks = ComponentHooks.Of(c.GetType());
        if ((hooks & HookSet.PhysicsStep) != 0) physicsStepHooks.Add(c);
        if ((hooks & HookSet.Frame) != 0) frameHooks.Add(c);
        if ((hooks & HookSet.LateFrame) != 0) lateFrameHooks.Add(c);
        if ((hooks & HookSet.FocusChanged) != 0) focusHooks.Add(c);
        if ((hooks & HookSet.PauseChanged) != 0) pauseHooks.Add(c);
        if ((hooks & HookSet.Fingers) != 0) fingerListeners.Add(c);
        if ((hooks & HookSet.Drawn) != 0) Drawn.Attached(c);
    }

    // ------------------------------------------------------------------ destruction

    /// <summary>Destroys an object and its subtree at the end of this frame, or after a delay in scaled seconds.</summary>
    public void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj == null || obj.destroyed || obj.World != this) return;
        if (delay > 0f) { delayedDestroys.Add((obj, Clock.Time + delay)); return; }
        if (obj.pendingDestroy) return;
        obj.pendingDestroy = true;
        destroyQueue.Add(obj);
    }

    /// <summary>Destroys one component at the end of this frame.</summary>
    public void Destroy(Component? c)
    {
        if (c == null || c.destroyed || c.owner == null) return;
        TearDown(c);
    }

    /// <summary>Destroys an object right away (a second copy of a once-per-process manager).</summary>
    public void DestroyNow(SceneObject obj)
    {
        if (obj.destroyed) return;
        TearDownTree(obj);
    }

    private void TearDownTree(SceneObject obj)
    {
        var kids = obj.Transform.children;
        for (int i = kids.Count - 1; i >= 0; i--) TearDownTree(kids[i].Object);
        for (int i = 0; i < obj.components.Count; i++) TearDown(obj.components[i]);
        obj.destroyed = true;
        obj.activeInHierarchy = false;
        var p = obj.Transform.parent;
        if (p != null && !p.Object.destroyed) { p.children.Remove(obj.Transform); obj.Transform.parent = null; obj.Transform.MarkStale(); }
    }

    private void TearDown(Component c)
    {
        if (c.destroyed) return;
        if (c.enabledLive)
        {
            c.enabledLive = false;
            if ((c.hooks & HookSet.Drawn) != 0) Drawn.Leave(c);
            if ((c.hooks & HookSet.Ui) != 0) uiChanges++;
            Routines.StopOwnedBy(c);
            Call(c, static x => x.OnDisabled(), "OnDisabled");
        }
        Routines.StopOwnedBy(c);
        if (c.created) Call(c, static x => x.OnDestroyed(), "OnDestroyed");
        c.destroyed = true;
        if ((c.hooks & HookSet.Drawn) != 0) Drawn.Destroyed(c);
        if ((c.hooks & HookSet.Ui) != 0) uiChanges++;
        dirtyComponents = true;
    }

    private void ProcessDestroys()
    {
        if (delayedDestroys.Count > 0)
        {
            double now = Clock.Time;
            for (int i = delayedDestroys.Count - 1; i >= 0; i--)
            {
                if (delayedDestroys[i].due <= now)
                {
                    var obj = delayedDestroys[i].obj;
                    delayedDestroys.RemoveAt(i);
                    if (!obj.destroyed) TearDownTree(obj);
                }
            }
        }
        for (int i = 0; i < destroyQueue.Count; i++)
            if (!destroyQueue[i].destroyed) TearDownTree(destroyQueue[i]);
        if (destroyQueue.Count > 0) { destroyQueue.Clear(); dirtyComponents = true; }
        if (dirtyComponents)
        {
            dirtyComponents = false;
            components.RemoveAll(static c => c.destroyed);
            physicsStepHooks.RemoveAll(static c => c.destroyed);
            frameHooks.RemoveAll(static c => c.destroyed);
            lateFrameHooks.RemoveAll(static c => c.destroyed);
            focusHooks.RemoveAll(static c => c.destroyed);
            pauseHooks.RemoveAll(static c => c.destroyed);
            fingerListeners.RemoveAll(static c => c.destroyed);
            objects.RemoveAll(static o => o.destroyed);
            startQueue.RemoveAll(static c => c.destroyed);
            for (int i = 0; i < objects.Count; i++) objects[i].components.RemoveAll(static c => c.destroyed);
        }
    }

    /// <summary>Every object not kept across scenes is destroyed now (a scene load).</summary>
    internal void ClearScene()
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.destroyed && o.Transform.parent == null && !o.KeepAcrossScenes) TearDownTree(o);
        }
        delayedDestroys.RemoveAll(static d => d.obj.destroyed);
        dirtyComponents = true;
        ProcessDestroys();
    }

    // ------------------------------------------------------------------ the frame

    /// <summary>Runs one frame of <paramref name="realDelta"/> real seconds, this world running on the calling thread meanwhile.</summary>
    public void Step(float realDelta)
    {
        using (Enter()) StepFrame(realDelta);
    }

    /// <summary>True while a frame runs (its systems, steps and hooks); false between frames (the host's focus calls, tests).</summary>
    public bool InFrame { get; private set; }

    private void StepFrame(float realDelta)
    {
        if (float.IsNaN(realDelta) || realDelta < 0) realDelta = 0;
        // A held frame runs nothing of the world: its frames come later, each as long as it would have been.
        if (Presentation.HoldFrame(realDelta)) return;
        InFrame = true;
        try { RunFrame(realDelta); }
        finally { InFrame = false; }
    }

    private void RunFrame(float realDelta)
    {
        var clock = Clock;
        clock.FrameCount++;
        clock.UnscaledDeltaTime = realDelta;
        clock.frameDelta = realDelta * clock.TimeScale;
        clock.RealTime += realDelta;
        clock.Time += clock.frameDelta;

        for (int i = 0; i < systems.Count; i++) systems[i].BeforeFrame(this);
        RunStarts();

        clock.accumulator += clock.frameDelta;
        int steps = 0;
        while (clock.accumulator >= GameClock.FixedDeltaTime - 1e-6f && steps < clock.MaxCatchUpSteps)
        {
            clock.accumulator -= GameClock.FixedDeltaTime;
            steps++;
            PhysicsStep();
            RunStarts();
        }
        if (steps == clock.MaxCatchUpSteps && clock.accumulator > GameClock.FixedDeltaTime)
            clock.accumulator = 0f; // a long stall is dropped, not replayed in a burst

        int n = frameHooks.Count;
        for (int i = 0; i < n; i++)
        {
            var c = frameHooks[i];
            if (c.enabledLive && c.started)
            {
                try { c.OnFrame(); } catch (Exception e) { ReportFailure(c, "OnFrame", e); }
            }
        }

        Routines.Resume(WaitKind.NextFrame);
        Routines.RunDueCalls();

        n = lateFrameHooks.Count;
        for (int i = 0; i < n; i++)
        {
            var c = lateFrameHooks[i];
            if (c.enabledLive && c.started)
            {
                try { c.OnLateFrame(); } catch (Exception e) { ReportFailure(c, "OnLateFrame", e); }
            }
        }
        for (int i = 0; i < systems.Count; i++) systems[i].AfterFrame(this);

        Routines.Resume(WaitKind.EndOfFrame);
        Routines.Compact();
        ProcessDestroys();
        Scenes.RunPendingLoad();
    }

    private void PhysicsStep()
    {
        var clock = Clock;
        clock.inPhysicsStep = true;
        try
        {
            Presentation.BeforePhysicsStep();
            int n = physicsStepHooks.Count;
            for (int i = 0; i < n; i++)
            {
                var c = physicsStepHooks[i];
                if (c.enabledLive && c.started)
                {
                    try { c.OnPhysicsStep(); } catch (Exception e) { ReportFailure(c, "OnPhysicsStep", e); }
                }
            }
            Physics.Step(GameClock.FixedDeltaTime);
            clock.PhysicsStepCount++;
            Physics.DeliverReports();
            Routines.Resume(WaitKind.PhysicsStep);
            Presentation.AfterPhysicsStep();
            for (int i = 0; i < stepObservers.Count; i++) stepObservers[i].AfterPhysicsStep(this);
        }
        finally { clock.inPhysicsStep = false; }
    }

    private void RunStarts()
    {
        if (startQueue.Count == 0) return;
        // Components queued while these run are started in the same pass, after them.
        for (int i = 0; i < startQueue.Count; i++)
        {
            var c = startQueue[i];
            if (c.destroyed || c.started) continue;
            if (!c.enabledLive) { c.startQueued = false; continue; }
            c.started = true;
            try { c.OnFirstFrame(); } catch (Exception e) { ReportFailure(c, "OnFirstFrame", e); }
        }
        startQueue.Clear();
    }

    // ------------------------------------------------------------------ focus and pause

    public void SetFocus(bool hasFocus)
    {
        if (HasFocus == hasFocus) return;
        using var scope = Enter();
        HasFocus = hasFocus;
        int n = focusHooks.Count;
        for (int i = 0; i < n; i++)
        {
            var c = focusHooks[i];
            if (c.enabledLive) { try { c.OnFocusChanged(hasFocus); } catch (Exception e) { ReportFailure(c, "OnFocusChanged", e); } }
        }
    }

    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        using var scope = Enter();
        IsPaused = paused;
        int n = pauseHooks.Count;
        for (int i = 0; i < n; i++)
        {
            var c = pauseHooks[i];
            if (c.enabledLive) { try { c.OnPauseChanged(paused); } catch (Exception e) { ReportFailure(c, "OnPauseChanged", e); } }
        }
    }

    // ------------------------------------------------------------------ contact dispatch (physics)

    /// <summary>Calls a hook on every live component of an object (physics reports).</summary>
    internal void DispatchContact(SceneObject obj, in Contact contact, bool begin)
    {
        var list = obj.components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.enabledLive || (c.hooks & HookSet.Contact) == 0) continue;
            try { if (begin) c.OnContactBegin(contact); else c.OnContactEnd(contact); }
            catch (Exception e) { ReportFailure(c, begin ? "OnContactBegin" : "OnContactEnd", e); }
        }
    }

    internal void DispatchTrigger(SceneObject obj, Collider other, bool begin)
    {
        var list = obj.components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.enabledLive || (c.hooks & HookSet.Trigger) == 0) continue;
            try { if (begin) c.OnTriggerBegin(other); else c.OnTriggerEnd(other); }
            catch (Exception e) { ReportFailure(c, begin ? "OnTriggerBegin" : "OnTriggerEnd", e); }
        }
    }

    // ------------------------------------------------------------------ failures

    /// <summary>A component that throws is logged with its object's path; the frame goes on.</summary>
    internal void ReportFailure(Component c, string where, Exception e)
    {
        string path = c.owner?.Path ?? "(detached)";
        Log.Error($"{path}: {c.GetType().Name}.{where} failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }

    /// <summary>A lifecycle hook, with this world running: objects are made and destroyed outside frames too (scene building, tests).</summary>
    private void Call(Component c, Action<Component> hook, string name)
    {
        using var scope = Enter();
        try { hook(c); } catch (Exception e) { ReportFailure(c, name, e); }
    }
}

/// <summary>Hears the end of every physics step (see <see cref="World.AddStepObserver"/>).</summary>
public interface IPhysicsStepObserver
{
    void AfterPhysicsStep(World world);
}

/// <summary>An engine service that takes part in the frame (input, network, UI, particles, tweens).</summary>
public interface IWorldSystem
{
    void BeforeFrame(World world) { }
    void AfterFrame(World world) { }
}
