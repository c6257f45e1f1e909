using System.Threading.Channels;

namespace Ringout.Server.Storage;

/// <summary>
/// Runs the store's writes one after another on one connection and one thread, and commits the
/// writes waiting at the same moment together in one transaction. If one of them fails, the batch
/// is rolled back and its writes run again one by one, so a failing write is undone alone. A
/// write's task completes only after its commit.
/// Under load this turns hundreds of small commits into one, which is what keeps the database from
/// being the bottleneck of battle starts and score updates.
/// </summary>
internal sealed class WriteQueue : IDisposable
{
    const int MaxBatch = 256;

    readonly SqliteGameStore.Connection _db;
    readonly Channel<IWrite> _pending = Channel.CreateUnbounded<IWrite>(new UnboundedChannelOptions { SingleReader = true });
    readonly Thread _thread;

    public WriteQueue(SqliteGameStore.Connection db)
    {
        _db = db;
        _thread = new Thread(Loop) { IsBackground = true, Name = "Ringout database writer" };
        _thread.Start();
    }

    /// <summary>Queues a write; the task gives its result once it is committed.</summary>
    public Task<T> Run<T>(Func<SqliteGameStore.Connection, T> work)
    {
        var write = new Write<T>(work);
        if (!_pending.Writer.TryWrite(write))
            throw new ObjectDisposedException(nameof(WriteQueue), "The database is closed.");
        return write.Task;
    }

    void Loop()
    {
        var batch = new List<IWrite>(MaxBatch);
        var reader = _pending.Reader;
        while (true)
        {
            // Under load the next writes arrive within microseconds: look for them a little while
            // before falling asleep, since waking a sleeping thread costs more than the look.
            var spin = new SpinWait();
            while (!reader.TryPeek(out _) && !spin.NextSpinWillYield)
                spin.SpinOnce();
            if (!reader.TryPeek(out _) && !reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
                return;
            while (batch.Count < MaxBatch && reader.TryRead(out var write))
                batch.Add(write);
            RunBatch(batch);
            batch.Clear();
        }
    }

    void RunBatch(List<IWrite> batch)
    {
        // The common case: every write of the batch succeeds and one commit covers them all.
        if (TryRunTogether(batch))
        {
            foreach (var write in batch)
                write.Complete();
            return;
        }
        // A write failed and the batch was rolled back: run each write alone, so that one bad
        // write costs only itself.
        foreach (var write in batch)
        {
            write.Reset();
            TryRunTogether([write]);
            write.Complete();
        }
    }

    bool TryRunTogether(List<IWrite> writes)
    {
        try
        {
            using var tx = _db.Begin();
            foreach (var write in writes)
                write.Run(_db);
            tx.Commit();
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

    /// <summary>Stops taking writes, finishes the queued ones and waits for the writer thread.</summary>
    public void Dispose()
    {
        _pending.Writer.TryComplete();
        _thread.Join();
    }

    interface IWrite
    {
        void Run(SqliteGameStore.Connection db);
        void Fail(Exception error);
        void Reset();
        void Complete();
    }

    sealed class Write<T>(Func<SqliteGameStore.Connection, T> work) : IWrite
    {
        readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        T _result = default!;
        Exception? _error;

        public Task<T> Task => _done.Task;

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
