namespace Ringout.Engine;

/// <summary>
/// What a drawn frame draws, kept as the world changes rather than searched for every frame:
/// a renderer, shadow, label, picture, video, camera, water, light or sky enters its list when it
/// becomes active and enabled, and leaves it when it is disabled, its object is switched off, or
/// it is destroyed. Each list keeps the order in which the components were added to the world,
/// the order a search of the world would find them in.
/// </summary>
public sealed class DrawLists
{
    public DrawList<MeshRenderer> Renderers { get; } = new();
    public DrawList<BlobShadow> Shadows { get; } = new();
    public DrawList<WorldLabel> Labels { get; } = new();
    public DrawList<WorldImage> Images { get; } = new();
    public DrawList<VideoPlayer> Videos { get; } = new();
    public DrawList<Camera> Cameras { get; } = new();
    public DrawList<Water> Waters { get; } = new();
    public DrawList<Light> Lights { get; } = new();
    public DrawList<Sky> Skies { get; } = new();

    /// <summary>
    /// Every renderer that is not destroyed, enabled or not: a host prepares the meshes of those
    /// put away now and shown later (pooled effects) before they are first shown.
    /// </summary>
    public DrawList<MeshRenderer> AllRenderers { get; } = new();

    /// <summary>The camera the window draws through: the first enabled one marked main, else the first enabled one.</summary>
    public Camera? MainCamera
    {
        get
        {
            var list = Cameras;
            for (int i = 0; i < list.Count; i++)
                if (list[i].IsMain) return list[i];
            return list.Count > 0 ? list[0] : null;
        }
    }

    /// <summary>The light that lights the scene: the first enabled one.</summary>
    public Light? MainLight => Lights.Count > 0 ? Lights[0] : null;

    /// <summary>The sky of the scene: the first enabled one.</summary>
    public Sky? Sky => Skies.Count > 0 ? Skies[0] : null;

    /// <summary>
    /// Grows whenever the 3D picture may have changed in a way the world can see: something drawn
    /// came or went, or a drawn object (or one above it) moved, turned or was scaled. A host that
    /// draws only what changed compares it between frames; what it cannot see (a colour or a mesh
    /// set on a component) it shows at its reduced rate.
    /// </summary>
    public long PictureChanges { get; internal set; }

    /// <summary>Whether components of this type are drawn (the world tells this list about them).</summary>
    internal static bool IsDrawn(Type type) =>
        type == typeof(MeshRenderer) || type == typeof(BlobShadow) || type == typeof(WorldLabel) || type == typeof(WorldImage)
        || type == typeof(VideoPlayer) || type == typeof(Camera) || type == typeof(Water) || type == typeof(Light) || type == typeof(Sky);

    internal void Attached(Component c)
    {
        if (c is MeshRenderer r) AllRenderers.Insert(r);
    }

    internal void Destroyed(Component c)
    {
        if (c is MeshRenderer r) AllRenderers.Remove(r);
    }

    internal void Enter(Component c)
    {
        PictureChanges++;
        c.owner!.drawnComponents++;
        switch (c)
        {
            case MeshRenderer r: Renderers.Insert(r); break;
            case BlobShadow s: Shadows.Insert(s); break;
            case WorldLabel l: Labels.Insert(l); break;
            case WorldImage i: Images.Insert(i); break;
            case VideoPlayer v: Videos.Insert(v); break;
            case Camera cam: Cameras.Insert(cam); break;
            case Water w: Waters.Insert(w); break;
            case Light light: Lights.Insert(light); break;
            case Sky sky: Skies.Insert(sky); break;
        }
    }

    internal void Leave(Component c)
    {
        PictureChanges++;
        c.owner!.drawnComponents--;
        switch (c)
        {
            case MeshRenderer r: Renderers.Remove(r); break;
            case BlobShadow s: Shadows.Remove(s); break;
            case WorldLabel l: Labels.Remove(l); break;
            case WorldImage i: Images.Remove(i); break;
            case VideoPlayer v: Videos.Remove(v); break;
            case Camera cam: Cameras.Remove(cam); break;
            case Water w: Waters.Remove(w); break;
            case Light light: Lights.Remove(light); break;
            case Sky sky: Skies.Remove(sky); break;
        }
    }
}

/// <summary>
/// Components of one kind in the order they were added to the world. Read by index (a drawn
/// frame walks it without an enumerator); it changes only when a component enters or leaves.
/// </summary>
public sealed class DrawList<T> where T : Component
{
    private readonly List<T> items = new();

    public int Count => items.Count;
    public T this[int index] => items[index];

    internal void Insert(T c)
    {
        int at = Find(c.order);
        if (at >= 0) return;
        items.Insert(~at, c);
    }

    internal void Remove(T c)
    {
        int at = Find(c.order);
        if (at >= 0 && ReferenceEquals(items[at], c)) items.RemoveAt(at);
    }

    /// <summary>The index of the component with this order, or the complement of where it would go.</summary>
    private int Find(long order)
    {
        int lo = 0, hi = items.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            long m = items[mid].order;
            if (m == order) return mid;
            if (m < order) lo = mid + 1;
            else hi = mid - 1;
        }
        return ~lo;
    }
}
