namespace Ringout.Server.Storage;

/// <summary>Commits, writes and seconds spent writing, counted since the process started.</summary>
internal readonly record struct WriterStatistics(long Commits, long Writes, double BusySeconds)
{
    public static WriterStatistics operator -(WriterStatistics after, WriterStatistics before) =>
        new(after.Commits - before.Commits, after.Writes - before.Writes, after.BusySeconds - before.BusySeconds);
}
