namespace Ringout.Bench.Server;

/// <summary>A clock that moves only when told to.</summary>
sealed class BenchClock(DateTimeOffset start) : TimeProvider
{
    long _ticks = start.UtcTicks;

    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);
}
