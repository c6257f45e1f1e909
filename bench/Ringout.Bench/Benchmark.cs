using System.Diagnostics;

namespace Ringout.Bench;

/// <summary>One named benchmark: builds its scene, measures, prints figures, says whether its targets held.</summary>
internal interface IBenchmark
{
    string Name { get; }
    string Description { get; }
    bool Run(TextWriter output);
}

internal static class Measure
{
    /// <summary>Median over several rounds of the time per call, in microseconds.</summary>
    public static double MicrosecondsPerCall(Action round, int callsPerRound, int rounds = 7)
    {
        var samples = new double[rounds];
        for (int r = 0; r < rounds; r++)
        {
            long start = Stopwatch.GetTimestamp();
            round();
            samples[r] = Stopwatch.GetElapsedTime(start).TotalMicroseconds / callsPerRound;
        }
        Array.Sort(samples);
        return samples[rounds / 2];
    }

    /// <summary>Bytes allocated on this thread per call over many calls.</summary>
    public static double BytesPerCall(Action<int> run, int calls)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        run(calls);
        long after = GC.GetAllocatedBytesForCurrentThread();
        return (after - before) / (double)calls;
    }

    public static string Verdict(bool met) => met ? "met" : "MISSED";
}
