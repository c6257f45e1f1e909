namespace Ringout.Engine;

/// <summary>
/// Pictures of a 3D scene drawn away from the screen, such as a preview of an object for a UI
/// picture. Code asks for one with <see cref="Request"/>: a picture to fill and a function that
/// sets the scene up and returns the world to draw through its main camera. A host that can draw
/// takes the requests at the start of a frame and fills the pictures (marking them changed); a
/// host without a screen never takes them, so the pictures keep what they held, and the scene
/// function is never called (nothing is built for pictures nobody can draw).
/// </summary>
public sealed class OffscreenPictures : IWorldSystem
{
    private readonly Queue<OffscreenPicture> pending = new();

    /// <summary>The world's picture queue, made the first time it is asked for.</summary>
    public static OffscreenPictures Of(World world)
    {
        var q = world.GetSystem<OffscreenPictures>();
        if (q != null) return q;
        q = new OffscreenPictures();
        world.AddSystem(q);
        return q;
    }

    /// <summary>Pictures asked for and not yet drawn.</summary>
    public int PendingCount => pending.Count;

    /// <summary>
    /// Asks for <paramref name="target"/> to be drawn: when its turn comes, <paramref name="scene"/>
    /// is called and the world it returns is drawn through its main camera into the picture, its
    /// background left see-through (the camera's clear colour, alpha included; no sky).
    /// </summary>
    public void Request(SpritePixels target, Func<World> scene)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(scene);
        pending.Enqueue(new OffscreenPicture(target, scene));
    }

    /// <summary>The next picture to draw (the host's side).</summary>
    public bool TryTake(out OffscreenPicture picture) => pending.TryDequeue(out picture);
}

/// <summary>One picture to draw: what to fill and the function that readies its scene.</summary>
public readonly record struct OffscreenPicture(SpritePixels Target, Func<World> Scene);
