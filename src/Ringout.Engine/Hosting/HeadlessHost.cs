namespace Ringout.Engine;

/// <summary>
/// Runs a world without a window: the frame time is given, real time is a manual clock that moves
/// only with the frames, and everything (scene, physics, server calls) runs exactly as in the game.
/// Tests and the simulator drive the game through this.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(int seed = 1, float frameTime = 1f / 60f)
    {
        World = new World(seed);
        FrameTime = frameTime;
    }

    public World World { get; }
    public float FrameTime { get; set; }

    /// <summary>Extra real seconds added to the next frame's real time (a host stall, a slow disk).</summary>
    public void AdvanceRealTime(float seconds) => pendingReal += seconds;
    private float pendingReal;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            float dt = FrameTime + pendingReal;
            pendingReal = 0;
            World.Step(dt);
        }
    }

    /// <summary>Steps frames until the condition holds or the frame budget runs out; true if it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Steps for a span of real seconds.</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));
}
