using System.Collections.Concurrent;
using System.Diagnostics;

namespace Ringout.Server.Storage;

/// <summary>
/// Runs the store's writes one after another on one connection, and commits the writes waiting at
/// the same moment together in one transaction. If one of them fails, the batch is rolled back and
/// its writes run again one by one, so a failing write is undone alone. A write's task completes
/// only after its commit. Writes commit in the order they were queued.
/// A quiet server's caller writes on its own thread; a busy server's writes go to the writer's own
/// thread, where the writes arriving while one batch runs and commits make up the next one, so
/// that under load one commit (the costly part: the log pages written) covers dozens of them and
/// no write waits for company.
/// </summary>
internal sealed class WriteQueue : IDisposable
{
    const int MaxBatch = 256;

    /// <summary>The work items that tell a batch's callers (measured on the server bench: 4 beat 1 item per caller and 8).</summary>
    const int CompletionChunks = 4;

    readonly SqliteGameStore.Connection _db;
    readonly ConcurrentQueue<IWrite> _pending = new();
    readonly List<IWrite> _batch = new(MaxBatch);
    readonly SemaphoreSlim _handOver = new(0);
    readonly Thread _writer;
    int _draining;
    volatile bool _closed;

    /// <summary>The write of a quiet server's caller while it runs the batch itself: it is told on its own thread.</summary>
    IWrite? _own;

    public WriteQueue(SqliteGameStore.Connection db)
    {
        _db = db;
        // The writer of a busy server has a thread of its own: a work item of the thread pool
        // would wait behind the requests queued there, and every write with it.
        _writer = new Thread(WriterLoop) { IsBackground = true, Name = "ringout-writer" };
        _writer.Start();
    }

    void WriterLoop()
    {
        while (true)
        {
            _handOver.Wait();
            if (Volatile.Read(ref _draining) == 0)
                return; // closed
            DrainAll();
        }
    }

    /// <summary>
    /// Queues a write; the task gives its result once it is committed. On a quiet server the
    /// caller runs the batch itself, with its own write and whatever else waits, so the task is
    /// complete on return and the caller goes on without a hand-over between threads; on a busy
    /// one the writer's thread takes it, gathering the writes that arrive meanwhile into the same
    /// commit.
    /// </summary>
    public Task<T> Run<T>(Func<SqliteGameStore.Connection, T> work)
    {
        if (_closed)
            throw new ObjectDisposedException(nameof(WriteQueue), "The database is closed.");
        var write = new Write<T>(work);
        _pending.Enqueue(write);
        if (Interlocked.CompareExchange(ref _draining, 1, 0) == 0)
        {
            if (IsBusy)
            {
                _handOver.Release();
            }
            else
            {
                _own = write;
                RunPending();
                _own = null;
                // More came meanwhile: the writer's thread goes on with the right to write.
                if (!Release())
                    _handOver.Release();
            }
        }
        return write.Task;
    }

    /// <summary>Busy: the last batch held writes of several callers and ended moments ago.</summary>
    bool IsBusy => Volatile.Read(ref _lastBatchSize) > 1 && Stopwatch.GetElapsedTime(Volatile.Read(ref _lastCommit)) < BusyGap;

    /// <summary>Runs batches until nothing waits; the caller holds the right to write.</summary>
    void DrainAll()
    {
        do
            RunPending();
        while (!Release());
    }

    void RunPending()
    {
        while (_batch.Count < MaxBatch && _pending.TryDequeue(out var write))
            _batch.Add(write);
        if (_batch.Count == 0)
            return;
        long begins = Stopwatch.GetTimestamp(), waited = 0;
        foreach (var write in _batch)
            waited += begins - write.QueuedAt;
        Interlocked.Add(ref s_waitTicks, waited);
        Volatile.Write(ref _lastBatchSize, _batch.Count);
        try
        {
            RunBatch(_batch);
        }
        finally
        {
            _batch.Clear();
            Volatile.Write(ref _lastCommit, Stopwatch.GetTimestamp());
        }
    }

    /// <summary>Batches closer together than this mean the server is busy.</summary>
    static readonly TimeSpan BusyGap = TimeSpan.FromMilliseconds(1);

    long _lastCommit;
    int _lastBatchSize;

    /// <summary>
    /// Gives up the right to write. Returns false when writes arrived meanwhile and the right was
    /// taken back, so the caller must go on (or hand the work on).
    /// </summary>
    bool Release()
    {
        Volatile.Write(ref _draining, 0);
        return _pending.IsEmpty || Interlocked.CompareExchange(ref _draining, 1, 0) != 0;
    }

    /// <summary>What the writers of this process have done so far: commits, writes and the time spent in them (the server benchmark reports them).</summary>
    internal static WriterStatistics Statistics => new(Volatile.Read(ref s_commits), Volatile.Read(ref s_writes),
        Volatile.Read(ref s_busyTicks) / (double)Stopwatch.Frequency, Volatile.Read(ref s_waitTicks) / (double)Stopwatch.Frequency);

    static long s_commits, s_writes, s_busyTicks, s_waitTicks;

    /// <summary>Writes queued and not yet taken into a batch (the operator's metrics).</summary>
    public int Pending => _pending.Count;

    /// <summary>Told after every batch: how long it took to run and commit, and how many writes it held.</summary>
    public Action<TimeSpan, int>? Committed { get; set; }

    void RunBatch(List<IWrite> batch)
    {
        long started = Stopwatch.GetTimestamp();
        try
        {
            RunBatchCounted(batch);
        }
        finally
        {
            long took = Stopwatch.GetTimestamp() - started;
            Interlocked.Increment(ref s_commits);
            Interlocked.Add(ref s_writes, batch.Count);
            Interlocked.Add(ref s_busyTicks, took);
            Committed?.Invoke(Stopwatch.GetElapsedTime(started, started + took), batch.Count);
        }
    }

    void RunBatchCounted(List<IWrite> batch)
    {
        // The common case: every write of the batch succeeds and one commit covers them all.
        if (!TryRunTogether(batch))
        {
            // A write failed and the batch was rolled back: run each write alone, so that one bad
            // write costs only itself.
            foreach (var write in batch)
            {
                write.Reset();
                TryRunTogether([write]);
            }
        }
        // The callers are told in a few work items of the pool, each going on with several
        // callers' continuations in turn: the pool wakes one sleeping thread at a time, so a
        // batch of dozens of completions queued one by one waits for dozens of wake-ups in a row.
        // The write of a quiet server's caller running the batch is told at once.
        int others = 0;
        foreach (var write in batch)
        {
            if (ReferenceEquals(write, _own))
                write.Complete();
            else
                others++;
        }
        if (others == 0)
            return;
        int chunks = Math.Min(others, CompletionChunks);
        var waiting = new IWrite[others];
        int at = 0;
        foreach (var write in batch)
            if (!ReferenceEquals(write, _own))
                waiting[at++] = write;
        for (int c = 0; c < chunks; c++)
            ThreadPool.UnsafeQueueUserWorkItem(new Completion(waiting, c * others / chunks, (c + 1) * others / chunks), preferLocal: false);
    }

    /// <summary>
    /// Tells the callers of one stretch of a batch, one after another, each caller's continuation
    /// running on this work item's thread until it next waits.
    /// </summary>
    sealed class Completion(IWrite[] writes, int from, int to) : IThreadPoolWorkItem
    {
        public void Execute()
        {
            for (int i = from; i < to; i++)
                writes[i].Complete();
        }
    }

    bool TryRunTogether(List<IWrite> writes)
    {
        try
        {
            _db.Begin();
            foreach (var write in writes)
                write.Run(_db);
            _db.Commit();
            return true;
        }
        catch (Exception e)
        {
            foreach (var write in writes)
                write.Fail(e);
            return false;
        }
        finally
        {
            _db.EndTransaction();
        }
    }

    /// <summary>Stops taking writes and finishes the queued ones.</summary>
    public void Dispose()
    {
        _closed = true;
        var spin = new SpinWait();
        while (Interlocked.CompareExchange(ref _draining, 1, 0) != 0)
            spin.SpinOnce();
        DrainAll();
        // Holding no right to write, the writer's thread takes the hand-over as its end.
        _handOver.Release();
        _writer.Join();
        _handOver.Dispose();
    }

    interface IWrite
    {
        void Run(SqliteGameStore.Connection db);
        void Fail(Exception error);
        void Reset();
        void Complete();

        /// <summary>When the write was queued (a <see cref="Stopwatch"/> timestamp).</summary>
        long QueuedAt { get; }
    }

    sealed class Write<T>(Func<SqliteGameStore.Connection, T> work) : IWrite
    {
        readonly TaskCompletionSource<T> _done = new();
        T _result = default!;
        Exception? _error;

        public Task<T> Task => _done.Task;

        public long QueuedAt { get; } = Stopwatch.GetTimestamp();

        public void Run(SqliteGameStore.Connection db) => _result = work(db);

        public void Fail(Exception error) => _error ??= error;

        public void Reset() => _error = null;

        public void Complete()
        {
            if (_error is null)
                _done.TrySetResult(_result);
            else
                _done.TrySetException(_error);
        }
    }
}
