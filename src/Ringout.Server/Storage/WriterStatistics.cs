namespace Ringout.Server.Storage;

/// <summary>
/// Commits, writes, seconds spent writing, and seconds the writes waited in the queue before their
/// batch began (summed over the writes), counted since the process started.
/// </summary>
internal readonly record struct WriterStatistics(long Commits, long Writes, double BusySeconds, double WaitSeconds)
{
    public static WriterStatistics operator -(WriterStatistics after, WriterStatistics before) =>
        new(after.Commits - before.Commits, after.Writes - before.Writes, after.BusySeconds - before.BusySeconds,
            after.WaitSeconds - before.WaitSeconds);
}
