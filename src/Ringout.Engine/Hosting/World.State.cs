namespace Ringout.Engine;

/// <summary>
/// State kept once per world for its whole life, and the world running on this thread.
///
/// The game keeps some state across scene loads (what a process would keep in statics). It lives
/// here instead, one object of each type per world, so that two worlds in one process (parallel
/// tests, parallel simulated runs) share nothing. Static accessors reach it through
/// <see cref="RunningState{T}"/>: the world whose frame, scene load or lifecycle call is running
/// on the calling thread. Code outside a frame (start-up, tests, tools) names its world with
/// <c>using (world.Enter()) { … }</c>.
/// </summary>
public sealed partial class World
{
    [ThreadStatic] private static World? running;

    /// <summary>Slot numbers handed to state types as they are first used, process-wide (a type's number never changes).</summary>
    private static int nextStateSlot;

    private object?[] states = Array.Empty<object?>();

    /// <summary>The world running on this thread: in its frame, scene load, lifecycle call or <see cref="Enter"/> scope; else null.</summary>
    public static World? Running => running;

    /// <summary>
    /// This world's state object of type <typeparamref name="T"/>, made on first use and kept for
    /// the life of the world (scene loads leave it alone). Finding it again allocates nothing.
    /// </summary>
    public T State<T>() where T : class, new()
    {
        int slot = StateSlot<T>.Index;
        var all = states;
        if ((uint)slot < (uint)all.Length && all[slot] is T found) return found;
        return CreateState<T>(slot);
    }

    /// <summary>
    /// The state object of type <typeparamref name="T"/> of the world running on this thread.
    /// Outside every frame and <see cref="Enter"/> scope there is none, and that is a mistake of the
    /// caller: it fails with a message that says how to name the world.
    /// </summary>
    public static T RunningState<T>() where T : class, new()
    {
        var world = running;
        if (world == null) throw NoWorldRunning(typeof(T));
        return world.State<T>();
    }

    /// <summary>
    /// Makes this world the running one on this thread until the scope is disposed (start-up code,
    /// tests and tools that reach per-world state outside a frame). Scopes nest; disposing one
    /// brings back the world that was running before it.
    /// </summary>
    public RunningScope Enter()
    {
        var previous = running;
        running = this;
        return new RunningScope(previous);
    }

    /// <summary>The scope of <see cref="Enter"/>; a struct, so entering allocates nothing.</summary>
    public readonly struct RunningScope : IDisposable
    {
        private readonly World? previous;
        internal RunningScope(World? previous) => this.previous = previous;
        public void Dispose() => running = previous;
    }

    private T CreateState<T>(int slot) where T : class, new()
    {
        if (slot >= states.Length)
        {
            var grown = new object?[Math.Max(slot + 1, states.Length * 2)];
            Array.Copy(states, grown, states.Length);
            states = grown;
        }
        var made = new T();
        states[slot] = made;
        return made;
    }

    private static InvalidOperationException NoWorldRunning(Type state) =>
        new($"{state.FullName} is kept per world, and no world is running on this thread. Outside a frame, name the world first: using (world.Enter()) {{ … }}.");

    private static class StateSlot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref nextStateSlot) - 1;
    }
}
