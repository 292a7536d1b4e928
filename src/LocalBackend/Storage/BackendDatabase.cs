using Microsoft.Data.Sqlite;

namespace TenvoraZuvo.LocalBackend.Storage;

/// <summary>
/// The back end's SQLite database in its data folder: WAL journal, full sync, schema created and upgraded on start.
/// Writes go through <see cref="Write{T}"/>, one transaction at a time, so a change is acknowledged only after
/// it is durable. Reads open their own pooled connections and run beside the writer.
/// </summary>
public sealed class BackendDatabase : IDisposable
{
    private readonly string _connectionString;
    private const int MaxGroup = 1024;
    private const string Savepoint = "group_write";

    private readonly object _writeLock = new();
    private readonly object _queueLock = new();
    private readonly Queue<PendingWrite> _pending = new();
    private int _groupThread;

    private readonly SqliteConnection _writer;
    private bool _disposed;

    public string FilePath { get; }

    private BackendDatabase(string filePath)
    {
        FilePath = filePath;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = filePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        _writer = new SqliteConnection(_connectionString);
        _writer.Open();
        Execute(_writer, "PRAGMA journal_mode=WAL;");
        Execute(_writer, "PRAGMA synchronous=FULL;");
        Execute(_writer, "PRAGMA foreign_keys=ON;");
        Execute(_writer, "PRAGMA busy_timeout=30000;");
    }

    /// <summary>Opens (creating when missing) the database file and brings its schema up to date.</summary>
    public static BackendDatabase Open(string filePath)
    {
        var database = new BackendDatabase(filePath);
        try
        {
            database.Write(BackendSchema.Upgrade);
            return database;
        }
        catch
        {
            database.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Runs <paramref name="body"/> in one write transaction and commits it; an exception rolls back everything the
    /// body wrote. Writers are serialised, so commits have one order. <paramref name="afterCommit"/> runs still in that
    /// order, after the commit that holds the write and before the next group of writers starts.
    /// </summary>
    /// <remarks>
    /// Writers that arrive while a commit is under way are committed together (group commit): the first of them to
    /// take the writer runs every waiting body in arrival order, each inside its own savepoint so that a body that
    /// throws rolls back only itself, then commits once and runs the after-commit actions in the same order. Each
    /// caller returns only after the commit that holds its change, so nothing acknowledged can be lost; a failed
    /// commit fails every body of its group. One synchronous commit so serves many writers under load.
    /// </remarks>
    public T Write<T>(Func<SqliteConnection, SqliteTransaction, T> body, Action<T>? afterCommit = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        // A write from inside a group (an observer that writes from its after-commit action) runs alone, at once, as
        // before; it must not take the waiting writes, whose own after-commit actions would then run out of order.
        if (Volatile.Read(ref _groupThread) == Environment.CurrentManagedThreadId) return WriteAlone(body, afterCommit);
        var write = new PendingWrite(
            (connection, transaction) => body(connection, transaction),
            afterCommit is null ? null : result => afterCommit((T)result!));
        lock (_queueLock) _pending.Enqueue(write);
        // Whoever takes the writer commits every waiting write; the others wait on their own signal (never on the
        // writer, which would make each finished waiter take it in turn) and try to lead when woken or after 1 ms.
        while (!write.Finished)
        {
            if (Monitor.TryEnter(_writeLock))
            {
                try
                {
                    if (!write.Finished)
                    {
                        ObjectDisposedException.ThrowIf(_disposed, this);
                        Volatile.Write(ref _groupThread, Environment.CurrentManagedThreadId);
                        try { RunGroup(); }
                        finally { Volatile.Write(ref _groupThread, 0); }
                    }
                }
                finally { Monitor.Exit(_writeLock); }
            }
            else
            {
                write.Signal.Wait(TimeSpan.FromMilliseconds(1));
                write.Signal.Reset();
            }
        }
        if (write.Error is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(write.Error);
        return (T)write.Result!;
    }

    private T WriteAlone<T>(Func<SqliteConnection, SqliteTransaction, T> body, Action<T>? afterCommit)
    {
        lock (_writeLock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            T result;
            using (var transaction = _writer.BeginTransaction(deferred: false))
            {
                result = body(_writer, transaction);
                transaction.Commit();
            }
            afterCommit?.Invoke(result);
            return result;
        }
    }

    // Under the writer: takes the waiting writes (at most MaxGroup) and commits them as one transaction.
    private void RunGroup()
    {
        var group = new List<PendingWrite>();
        lock (_queueLock)
            while (group.Count < MaxGroup && _pending.TryDequeue(out var next)) group.Add(next);
        bool handled = false;
        try
        {
            CommitGroup(group);
            handled = true;
        }
        finally
        {
            foreach (var write in group)
            {
                if (!handled) write.Error ??= new InvalidOperationException("The write was not committed.");
                write.Finished = true;
                write.Signal.Set();
            }
            // The next waiting writer need not wait for its time-out to lead.
            lock (_queueLock)
                if (_pending.TryPeek(out var first)) first.Signal.Set();
        }
    }

    private void CommitGroup(List<PendingWrite> group)
    {
        if (group.Count == 0) return;
        try
        {
            using var transaction = _writer.BeginTransaction(deferred: false);
            if (group.Count == 1)
            {
                try { group[0].Result = group[0].Body(_writer, transaction); }
                catch (Exception e)
                {
                    group[0].Error = e;
                    return;
                }
            }
            else
            {
                foreach (var write in group)
                {
                    transaction.Save(Savepoint);
                    try
                    {
                        write.Result = write.Body(_writer, transaction);
                        transaction.Release(Savepoint);
                    }
                    catch (Exception e)
                    {
                        write.Error = e;
                        transaction.Rollback(Savepoint);
                        transaction.Release(Savepoint);
                    }
                }
            }
            transaction.Commit();
        }
        catch (Exception e)
        {
            // Nothing of the group was committed.
            foreach (var write in group) write.Error ??= e;
            return;
        }
        foreach (var write in group)
        {
            if (write.Error is null && write.AfterCommit is { } after)
            {
                try { after(write.Result); }
                catch (Exception e) { write.Error = e; }
            }
        }
    }

    private sealed class PendingWrite(Func<SqliteConnection, SqliteTransaction, object?> body, Action<object?>? afterCommit)
    {
        public Func<SqliteConnection, SqliteTransaction, object?> Body { get; } = body;
        public Action<object?>? AfterCommit { get; } = afterCommit;
        public object? Result { get; set; }
        public Exception? Error { get; set; }

        // Never disposed: the leader may still set it after its owner saw the write finished. Waits on it never
        // create a kernel handle (only its WaitHandle property would), so it holds nothing to free.
        public ManualResetEventSlim Signal { get; } = new(false);

        // Set last, after the result or the error.
        public bool Finished
        {
            get => Volatile.Read(ref _finished);
            set => Volatile.Write(ref _finished, value);
        }

        private bool _finished;
    }

    public void Write(Action<SqliteConnection, SqliteTransaction> body) =>
        Write<bool>((connection, transaction) => { body(connection, transaction); return true; });

    /// <summary>Runs <paramref name="body"/> while no writer runs (for reads that must not fall between two commits).</summary>
    public T Exclusive<T>(Func<T> body)
    {
        lock (_writeLock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return body();
        }
    }

    /// <summary>Runs a read on its own connection; it sees the last committed state.</summary>
    public T Read<T>(Func<SqliteConnection, T> body)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        using var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return body(connection);
    }

    internal static void Execute(SqliteConnection connection, string sql, SqliteTransaction? transaction = null)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public void Dispose()
    {
        lock (_writeLock)
        {
            if (_disposed) return;
            _disposed = true;
            _writer.Dispose();
        }
        // Pooled readers keep the file open otherwise, and a restart on the same folder would meet them.
        SqliteConnection.ClearPool(new SqliteConnection(_connectionString));
    }
}
