using System.Collections;

namespace Ringout.Engine;

/// <summary>
/// Behaviour attached to a scene object. The world calls the hooks below at fixed moments of the
/// frame (see <see cref="World.Step"/> for the exact order). Within one moment, components are
/// called in the order they were added to the world. Public fields are the component's settings;
/// the values a component is constructed with are its defaults.
/// </summary>
public abstract class Component
{
    internal SceneObject? owner;
    internal bool enabled = true;
    internal bool created;      // OnCreate has run
    internal bool enabledLive;  // OnEnabled ran and OnDisabled has not since
    internal bool started;      // OnFirstFrame has run
    internal bool startQueued;
    internal bool destroyed;
    internal long order;
    internal HookSet hooks;

    // The throw lives in a method of its own, so that this getter (read many times in every step
    // by nearly every component) is small enough to be inlined where it is read.
    public SceneObject Object => owner ?? NotAttached();

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private SceneObject NotAttached() => throw new InvalidOperationException($"{GetType().Name} is not attached");
    public Transform Transform => Object.Transform;
    public World World => Object.World;
    public string Tag => Object.Tag;

    /// <summary>A switched-off component gets no frame calls and loses its resumable steps.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (owner != null && !destroyed) World.RefreshComponent(this);
        }
    }

    /// <summary>Enabled, on a live object, and not destroyed: the component takes part in the frame.</summary>
    public bool IsActiveAndEnabled => enabledLive;

    public bool IsDestroyed => destroyed;

    /// <summary>A setting that moves something in the UI's layout changed: the next frame lays out again.</summary>
    internal void LayoutChanged()
    {
        if (owner != null) owner.World.uiChanges++;
    }

    // ---- hooks, in the order the world calls them in an object's life ----

    /// <summary>Once, when the component first sits on an active object.</summary>
    protected internal virtual void OnCreate() { }
    /// <summary>Each time the component becomes active and enabled.</summary>
    protected internal virtual void OnEnabled() { }
    /// <summary>Once, before the first frame or physics step the component takes part in.</summary>
    protected internal virtual void OnFirstFrame() { }
    /// <summary>Every physics step (0.02 s of scaled time), before the physics world moves.</summary>
    protected internal virtual void OnPhysicsStep() { }
    /// <summary>Every frame.</summary>
    protected internal virtual void OnFrame() { }
    /// <summary>Every frame, after every component's <see cref="OnFrame"/> and the resumable steps.</summary>
    protected internal virtual void OnLateFrame() { }
    /// <summary>This object's body started touching another body.</summary>
    protected internal virtual void OnContactBegin(Contact contact) { }
    /// <summary>This object's body stopped touching another body.</summary>
    protected internal virtual void OnContactEnd(Contact contact) { }
    /// <summary>A collider entered a trigger volume on this object, or this object's collider entered one.</summary>
    protected internal virtual void OnTriggerBegin(Collider other) { }
    protected internal virtual void OnTriggerEnd(Collider other) { }
    /// <summary>Each time the component stops being active and enabled.</summary>
    protected internal virtual void OnDisabled() { }
    /// <summary>Once, when the component or its object is destroyed (only if it was ever created).</summary>
    protected internal virtual void OnDestroyed() { }
    protected internal virtual void OnFocusChanged(bool hasFocus) { }
    protected internal virtual void OnPauseChanged(bool paused) { }

    // ---- resumable steps and delayed calls owned by this component ----

    /// <summary>Starts a resumable step; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator steps) => World.Routines.Start(this, steps);

    /// <summary>Stops the step if it still runs; a handle of a step that has ended already does nothing.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is { } r) World.Routines.Stop(r);
    }

    public void StopAllRoutines() => World.Routines.StopOwnedBy(this);

    /// <summary>Calls <paramref name="call"/> after <paramref name="seconds"/> of scaled time.</summary>
    public void CallLater(Action call, float seconds) => World.Routines.CallLater(this, call, seconds);

    public void CancelCallLater() => World.Routines.CancelCalls(this);

    // ---- shortcuts ----

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => Object.GetComponentInParent<T>();

    /// <summary>
    /// For the managers that exist once per process: the first copy claims the slot and lives through
    /// scene loads; a later copy (made by a reloaded scene) removes its object at once and returns false.
    /// </summary>
    protected bool ClaimProcessInstance<T>(ref T? instance) where T : Component
    {
        if (instance != null && !instance.destroyed && instance.owner != null && instance.World == World && instance != this)
        {
            World.DestroyNow(Object);
            return false;
        }
        instance = (T)this;
        Object.KeepAcrossScenes = true;
        return true;
    }

    /// <summary>Shallow copy used by templates; the world fixes references and engine state afterwards.</summary>
    internal Component CopyShallow()
    {
        var copy = (Component)MemberwiseClone();
        copy.owner = null;
        copy.created = false;
        copy.enabledLive = false;
        copy.started = false;
        copy.startQueued = false;
        copy.destroyed = false;
        return copy;
    }
}

/// <summary>Types that a template copy duplicates rather than shares (materials, curves, buffers).</summary>
public interface ICopiedWithTemplate
{
    object CopyForTemplate();
}
