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
    private readonly object _writeLock = new();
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
    /// Runs <paramref name="body"/> in one write transaction and commits it; an exception rolls everything back.
    /// Writers are serialised, so commits have one order. <paramref name="afterCommit"/> runs still in that order,
    /// after the commit and before the next writer starts.
    /// </summary>
    public T Write<T>(Func<SqliteConnection, SqliteTransaction, T> body, Action<T>? afterCommit = null)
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
