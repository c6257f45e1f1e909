using System.Globalization;
using Ringout.Engine;

namespace Ringout.Bench;

/// <summary>
/// What reaching the state a world keeps for its life costs: a frame of a world whose components
/// read their state through the static accessors, as the game's do, and the accessor alone.
/// </summary>
internal sealed class StateBenchmark : IBenchmark
{
    public string Name => "state";
    public string Description => "per-world state through static accessors: time per look-up, bytes per frame";

    private sealed class Kept { public int frames; public float seconds; }

    /// <summary>A component that touches its world's state several times a frame, the way the controller's statics are read.</summary>
    private sealed class Reader : Component
    {
        protected override void OnFrame()
        {
            var kept = World.RunningState<Kept>();
            kept.frames++;
            World.RunningState<Kept>().seconds += World.Clock.DeltaTime;
            if (World.RunningState<Kept>().frames < 0) Log.Error("never");
        }
    }

    private const double TargetNanoseconds = 20;

    public bool Run(TextWriter output)
    {
        var world = new World(3);
        for (int i = 0; i < 200; i++) world.CreateObject("Reader" + i.ToString(CultureInfo.InvariantCulture)).AddComponent<Reader>();
        for (int i = 0; i < 60; i++) world.Step(1f / 60f); // warm up: every state made, every path compiled

        double bytesPerFrame = Measure.BytesPerCall(n => { for (int i = 0; i < n; i++) world.Step(1f / 60f); }, 600);
        double ns;
        using (world.Enter())
        {
            _ = World.RunningState<Kept>();
            ns = 1000 * Measure.MicrosecondsPerCall(() =>
            {
                for (int i = 0; i < 1_000_000; i++) World.RunningState<Kept>().frames++;
            }, 1_000_000);
        }
        bool bytesMet = bytesPerFrame == 0;
        bool timeMet = ns <= TargetNanoseconds;
        var c = CultureInfo.InvariantCulture;
        output.WriteLine(string.Create(c, $"  a frame of 200 components, 600 state look-ups: {bytesPerFrame:F1} B per frame (target 0 B: {Measure.Verdict(bytesMet)})"));
        output.WriteLine(string.Create(c, $"  one look-up of the running world's state:   {ns:F1} ns (target ≤ {TargetNanoseconds:F0} ns: {Measure.Verdict(timeMet)})"));
        return bytesMet && timeMet;
    }
}
