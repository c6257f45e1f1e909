namespace Ringout.Engine;

/// <summary>
/// The numbered scenes of the game. A scene is a builder that creates its objects in a world.
/// Loading destroys every object not kept across scenes, then builds the new scene; a load asked
/// for during a frame happens at the end of that frame.
/// </summary>
public sealed class SceneDirector
{
    private readonly World world;
    private readonly Dictionary<int, (string name, Action<World> build)> scenes = new();
    private int? pending;

    internal SceneDirector(World world) => this.world = world;

    public int CurrentIndex { get; private set; } = -1;
    public string CurrentName => CurrentIndex >= 0 && scenes.TryGetValue(CurrentIndex, out var s) ? s.name : "";
    public int LoadCount { get; private set; }

    /// <summary>
    /// Raised when the old scene is gone and the new one is about to be built: the world's clock
    /// and random source stand where the new scene starts from.
    /// </summary>
    public event Action<int>? Building;

    /// <summary>Raised after a scene has been built (hosts and tests watch it).</summary>
    public event Action<int>? Loaded;

    public void Register(int buildIndex, string name, Action<World> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        scenes[buildIndex] = (name, build);
    }

    public bool IsRegistered(int buildIndex) => scenes.ContainsKey(buildIndex);

    /// <summary>Loads the scene at the end of the current frame.</summary>
    public void Load(int buildIndex)
    {
        if (!scenes.ContainsKey(buildIndex))
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, "no scene has this build index");
        pending = buildIndex;
    }

    /// <summary>Loads the scene right away (hosts at start-up, tests).</summary>
    public void LoadNow(int buildIndex)
    {
        if (!scenes.TryGetValue(buildIndex, out var scene))
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, "no scene has this build index");
        pending = null;
        using var scope = world.Enter(); // the scenes' builders reach per-world state
        world.ClearScene();
        CurrentIndex = buildIndex;
        LoadCount++;
        Building?.Invoke(buildIndex);
        scene.build(world);
        Log.Info($"scene {buildIndex} \"{scene.name}\" loaded");
        Loaded?.Invoke(buildIndex);
    }

    public bool HasPendingLoad => pending.HasValue;

    internal void RunPendingLoad()
    {
        if (pending is int index) LoadNow(index);
    }
}
