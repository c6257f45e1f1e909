namespace Ringout.Engine;

/// <summary>
/// Another world shown in this world's window for a while (a recorded match played back): the
/// window steps it by <see cref="Advance"/> after stepping its own world, draws its scene and
/// canvases, and draws its own world's canvases over them (the controls of what is shown live
/// there, and take the window's input), until it says it is <see cref="Closed"/>.
/// </summary>
public interface IStagedWorld
{
    World World { get; }

    /// <summary>The window's real time since the last frame; the staged world steps as it likes.</summary>
    void Advance(float realSeconds);

    bool Closed { get; }

    /// <summary>Just before its scene is drawn (its poses between steps already in place): a camera of its own, say.</summary>
    void BeforeDraw() { }

    /// <summary>Just after: everything <see cref="BeforeDraw"/> moved goes back.</summary>
    void AfterDraw() { }
}

/// <summary>What a world's window shows instead of the world itself, if anything (see <see cref="IStagedWorld"/>).</summary>
public sealed class WorldStage
{
    public static WorldStage For(World world) => world.State<WorldStage>();

    public IStagedWorld? Current { get; private set; }

    public void Show(IStagedWorld staged) => Current = staged;

    /// <summary>Back to the world itself (the window calls it once the staged world is closed).</summary>
    public void Clear() => Current = null;
}
