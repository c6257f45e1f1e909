using System.Collections;

namespace Ringout.Engine;

/// <summary>
/// A resumable step written as a small class instead of an iterator method, for the steps a game
/// starts over and over in play: an iterator method makes a new object at every call, a reusable
/// step is made once and started again each time its last run has ended. It runs exactly like
/// the iterator it stands for: <see cref="Next"/> is called where the iterator's MoveNext would
/// be, and what it puts in <see cref="Current"/> is waited for in the same way.
///
/// One step serves one run at a time: the world marks it <see cref="InUse"/> from the start of a
/// run until that run ends or is stopped (with its owner too), and refuses to start it in a second
/// run meanwhile, since two runs would share its stage. A component that may need it again before
/// the last run is over keeps a few in a <see cref="StepPool{T}"/>.
/// </summary>
public abstract class ReusableStep : IEnumerator
{
    /// <summary>Where the step stands: 0 at the start of a run; the step moves it on itself.</summary>
    protected int Stage { get; set; }

    /// <summary>What the step waits for now (as an iterator's <c>yield return</c> value).</summary>
    public object? Current { get; protected set; }

    /// <summary>True from the start of a run until it ends or is stopped.</summary>
    public bool InUse { get; private set; }

    /// <summary>
    /// Goes on from <see cref="Stage"/> to the next wait: sets <see cref="Current"/> and returns
    /// true, or returns false when the step is done (as an iterator's MoveNext).
    /// </summary>
    protected abstract bool Next();

    bool IEnumerator.MoveNext() => Next();

    void IEnumerator.Reset()
    {
        Stage = 0;
        Current = null;
    }

    internal void Claim()
    {
        if (InUse) throw new InvalidOperationException($"{GetType().Name} is already running; one reusable step serves one run at a time");
        InUse = true;
        Stage = 0;
        Current = null;
    }

    internal void Release()
    {
        InUse = false;
        Current = null;
    }
}

/// <summary>
/// A few reusable steps of one kind for a component that starts them while earlier runs go on:
/// <see cref="Take"/> gives one that no run uses, making a new one only when all are in use.
/// </summary>
public sealed class StepPool<T> where T : ReusableStep
{
    private readonly List<T> steps = new();
    private readonly Func<T> make;

    /// <param name="ready">Steps made now, so the first few taken in play are made already.</param>
    public StepPool(Func<T> make, int ready = 0)
    {
        this.make = make ?? throw new ArgumentNullException(nameof(make));
        for (int i = 0; i < ready; i++) steps.Add(make());
    }

    /// <summary>Steps made so far.</summary>
    public int Count => steps.Count;

    public T Take()
    {
        for (int i = 0; i < steps.Count; i++)
            if (!steps[i].InUse) return steps[i];
        var step = make();
        steps.Add(step);
        return step;
    }
}
