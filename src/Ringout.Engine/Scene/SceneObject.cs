using System.Numerics;

namespace Ringout.Engine;

/// <summary>
/// One thing in a scene: a body, the ground, a canvas, a marker. It carries a name, a tag,
/// an active flag, a transform (which also links it to its parent and children) and its components.
/// Objects are created through <see cref="World.CreateObject"/> or by copying a template.
/// </summary>
public sealed class SceneObject
{
    internal readonly List<Component> components = new();
    internal bool activeSelf = true;
    internal bool activeInHierarchy;
    internal bool destroyed;
    internal bool pendingDestroy;
    internal long serial;
    /// <summary>Visited by a UI layout: a change of its transform makes the layout stale.</summary>
    internal bool laidOut;
    /// <summary>How many of its components are in the world's draw lists: its moves change the picture.</summary>
    internal int drawnComponents;

    public World World { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }

    /// <summary>Objects marked this way live through scene loads (the process-wide managers).</summary>
    public bool KeepAcrossScenes { get; set; }

    internal SceneObject(World world, string name, Transform? parent)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
        if (parent != null)
        {
            Transform.parent = parent;
            parent.children.Add(Transform);
        }
        activeInHierarchy = parent == null || parent.Object.activeInHierarchy;
    }

    /// <summary>The object's own flag; it is live only when its parents are active too.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>True when this object and all its parents are active; only then do its components run.</summary>
    public bool ActiveInHierarchy => activeInHierarchy && !destroyed;

    public bool IsDestroyed => destroyed;

    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (activeSelf == value || destroyed) return;
        activeSelf = value;
        World.RefreshActivation(this);
    }

    public T AddComponent<T>() where T : Component, new() => World.Attach(this, new T());

    public T AddComponent<T>(T component) where T : Component => World.Attach(this, component);

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T RequireComponent<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"{Path} has no {typeof(T).Name}");

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) results.Add(t);
    }

    /// <summary>The first component of this type on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var kids = Transform.children;
        for (int i = 0; i < kids.Count; i++)
        {
            var found = kids[i].Object.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        var kids = Transform.children;
        for (int i = 0; i < kids.Count; i++) kids[i].Object.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>The first component of this type on this object or one of its parents.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.parent)
        {
            var c = t.Object.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>"Root/Child/Grandchild": how log lines name this object.</summary>
    public string Path
    {
        get
        {
            if (Transform.parent == null) return Name;
            return Transform.parent.Object.Path + "/" + Name;
        }
    }

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public override string ToString() => Path;

    /// <summary>Convenience for scene building: position in the parent's space.</summary>
    public SceneObject At(Vector3 localPosition)
    {
        Transform.LocalPosition = localPosition;
        return this;
    }
}
