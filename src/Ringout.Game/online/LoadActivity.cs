using System.Collections;
using Ringout.Engine;

namespace Util;

/// <summary>
/// Keeps the loading indicator up while at least one wrapped server request is pending.
/// <see cref="Processes"/> holds the start time (whole Unix seconds) of each pending wrapped request;
/// requests started in the same second give equal entries, and each removes one when it ends. The
/// indicator is shown when a wrapped request starts and hidden when the last entry goes.
///
/// A wrapped request whose owner is switched off or destroyed loses its step without finishing it;
/// its entry is then removed at the next frame boundary, so the indicator cannot stay up for a
/// request nobody waits for any more.
/// </summary>
public static class LoadActivity
{
    private sealed class Pending
    {
        public double time;
        public Routine? routine;
    }

    private static readonly List<double> processes = new();
    private static readonly List<Pending> pending = new();
    private static readonly Watcher watcher = new();

    /// <summary>Start times of the pending wrapped requests, for the whole process.</summary>
    public static IReadOnlyList<double> Processes => processes;

    /// <summary>The wall clock behind <see cref="GetUnixTime"/>; tests fix it.</summary>
    public static TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Seconds since 1970-01-01 00:00:00 UTC, cut toward zero to a 32-bit whole number.</summary>
    public static double GetUnixTime() => (int)(Clock.GetUtcNow() - DateTimeOffset.UnixEpoch).TotalSeconds;

    /// <summary>Runs a request step on <paramref name="owner"/> with the loading indicator up meanwhile.</summary>
    public static Routine Run(Component owner, IEnumerator requestStep)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(requestStep);
        owner.World.AddSystem(watcher);
        var entry = new Pending();
        entry.routine = owner.StartRoutine(Wrap(entry, requestStep));
        return entry.routine;
    }

    private static IEnumerator Wrap(Pending entry, IEnumerator requestStep)
    {
        entry.time = GetUnixTime();
        processes.Add(entry.time);
        pending.Add(entry);
        LoadingSpinner.Instance?.EnableLoadingSpinner();
        yield return requestStep; // the callback has run by the time this returns
        Finish(entry);
    }

    private static void Finish(Pending entry)
    {
        if (!pending.Remove(entry)) return;
        processes.Remove(entry.time);
        if (processes.Count == 0) LoadingSpinner.Instance?.DisableLoadingSpinner();
    }

    /// <summary>Forgets every pending entry: the world they ran in is thrown away (tests build one world after another).</summary>
    internal static void ForgetAll()
    {
        pending.Clear();
        processes.Clear();
    }

    /// <summary>Removes the entries of wrapped requests whose step has stopped without finishing.</summary>
    private static void SweepAbandoned()
    {
        for (int i = pending.Count - 1; i >= 0; i--)
        {
            if (i >= pending.Count) continue;
            var entry = pending[i];
            if (entry.routine is { IsRunning: false }) Finish(entry);
        }
    }

    private sealed class Watcher : IWorldSystem
    {
        public void BeforeFrame(World world)
        {
            if (pending.Count > 0) SweepAbandoned();
        }

        public void AfterFrame(World world)
        {
            if (pending.Count > 0) SweepAbandoned();
        }
    }
}
