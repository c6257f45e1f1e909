using Ringout.Engine;

namespace Ringout.Sim;

/// <summary>
/// The embedded server's clock for one simulated player: the moment the simulation began plus the
/// real time its world has played since. The simulator plays many times faster than the wall
/// clock; with this clock the server still sees each match take exactly as long as it was played,
/// so it checks the results as it checks a person's.
/// </summary>
public sealed class SimulatedClock(DateTimeOffset start) : TimeProvider
{
    /// <summary>The world whose real time this clock shows; until it is set the clock stands at its start.</summary>
    public GameClock? Source { get; set; }

    public override DateTimeOffset GetUtcNow() => start + TimeSpan.FromSeconds(Source?.RealTime ?? 0);
}
