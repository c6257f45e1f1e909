using System.Collections;
using Ringout.Engine;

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

    /// <summary>The pending requests and the clock, kept once per world for the life of the application.</summary>
    private sealed class KeptState
    {
        public readonly List<double> processes = new();
        public readonly List<Pending> pending = new();
        public readonly Watcher watcher = new();
        public TimeProvider clock = TimeProvider.System;
    }

    private static KeptState Kept => World.RunningState<KeptState>();

    /// <summary>Start times of the pending wrapped requests, for the whole process (the running world).</summary>
    public static IReadOnlyList<double> Processes => Kept.processes;

    /// <summary>The wall clock behind <see cref="GetUnixTime"/>, once per world; tests fix it.</summary>
    public static TimeProvider Clock
    {
        get => Kept.clock;
        set => Kept.clock = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Seconds since 1970-01-01 00:00:00 UTC, cut toward zero to a 32-bit whole number.</summary>
    public static double GetUnixTime() => (int)(Clock.GetUtcNow() - DateTimeOffset.UnixEpoch).TotalSeconds;

    /// <summary>Runs a request step on <paramref name="owner"/> with the loading indicator up meanwhile.</summary>
    public static Routine Run(Component owner, IEnumerator requestStep)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(requestStep);
        var kept = owner.World.State<KeptState>();
        owner.World.AddSystem(kept.watcher);
        var entry = new Pending();
        var routine = owner.StartRoutine(Wrap(kept, entry, requestStep));
        entry.routine = routine;
        return routine;
    }

    private static IEnumerator Wrap(KeptState kept, Pending entry, IEnumerator requestStep)
    {
        entry.time = GetUnixTime();
        kept.processes.Add(entry.time);
        kept.pending.Add(entry);
        LoadingSpinner.Instance?.EnableLoadingSpinner();
        yield return requestStep; // the callback has run by the time this returns
        Finish(kept, entry);
    }

    private static void Finish(KeptState kept, Pending entry)
    {
        if (!kept.pending.Remove(entry)) return;
        kept.processes.Remove(entry.time);
        if (kept.processes.Count == 0) LoadingSpinner.Instance?.DisableLoadingSpinner();
    }

    /// <summary>Removes the entries of wrapped requests whose step has stopped without finishing.</summary>
    private static void SweepAbandoned(KeptState kept)
    {
        var pending = kept.pending;
        for (int i = pending.Count - 1; i >= 0; i--)
        {
            if (i >= pending.Count) continue;
            var entry = pending[i];
            if (entry.routine is { IsRunning: false }) Finish(kept, entry);
        }
    }

    private sealed class Watcher : IWorldSystem
    {
        public void BeforeFrame(World world) => Sweep(world);

        public void AfterFrame(World world) => Sweep(world);

        private static void Sweep(World world)
        {
            var kept = world.State<KeptState>();
            if (kept.pending.Count > 0) SweepAbandoned(kept);
        }
    }
}
