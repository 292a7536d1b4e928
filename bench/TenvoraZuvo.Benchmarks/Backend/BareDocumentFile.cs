using System.Text;
using Microsoft.Data.Sqlite;

namespace TenvoraZuvo.Benchmarks.Backend;

/// <summary>
/// The durable half of the fan-out's yardstick: a bare SQLite file (WAL, synchronous=FULL) with the back end's own
/// schema, where one show state is written as the runner writes it, the active show and its mirror in one
/// transaction, committed before it is sent. No store, queue, rules or listeners' bookkeeping.
/// </summary>
public sealed class BareDocumentFile : IDisposable
{
    private readonly string _directory;
    private readonly SqliteConnection _database;
    private readonly SqliteCommand _upsert;
    private readonly SqliteParameter _path;
    private readonly SqliteParameter _collection;
    private readonly SqliteParameter _data;
    private readonly SqliteParameter _seconds;
    private readonly SqliteParameter _nanos;

    public BareDocumentFile()
    {
        _directory = Path.Combine(Path.GetTempPath(), "tz-bare-documents-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(_directory);
        _database = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(_directory, "documents.db"), Pooling = false }.ToString());
        _database.Open();
        using (var setup = _database.CreateCommand())
        {
            setup.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL;";
            setup.ExecuteNonQuery();
        }
        // The back end's own schema, so the documents table has its indexes too.
        using (var schema = _database.BeginTransaction())
        {
            TenvoraZuvo.LocalBackend.Storage.BackendSchema.Upgrade(_database, schema);
            schema.Commit();
        }
        _upsert = _database.CreateCommand();
        _upsert.CommandText = "INSERT INTO documents(path, collection, data, update_seconds, update_nanos) VALUES ($path, $collection, $data, $s, $n) "
            + "ON CONFLICT(path) DO UPDATE SET data = excluded.data, update_seconds = excluded.update_seconds, update_nanos = excluded.update_nanos;";
        _path = _upsert.Parameters.Add("$path", SqliteType.Text);
        _collection = _upsert.Parameters.Add("$collection", SqliteType.Text);
        _data = _upsert.Parameters.Add("$data", SqliteType.Text);
        _seconds = _upsert.Parameters.Add("$s", SqliteType.Integer);
        _nanos = _upsert.Parameters.Add("$n", SqliteType.Integer);
        _upsert.Prepare();
    }

    /// <summary>Writes <paramref name="json"/> to both paths in one transaction and commits it.</summary>
    public void Write(string activePath, string mirrorPath, ReadOnlySpan<byte> json)
    {
        var text = Encoding.UTF8.GetString(json);
        var now = DateTimeOffset.UtcNow;
        using var transaction = _database.BeginTransaction();
        _upsert.Transaction = transaction;
        foreach (var path in (ReadOnlySpan<string>)[activePath, mirrorPath])
        {
            _path.Value = path;
            _collection.Value = path[..path.IndexOf('/', StringComparison.Ordinal)];
            _data.Value = text;
            _seconds.Value = now.ToUnixTimeSeconds();
            _nanos.Value = now.Millisecond * 1_000_000L;
            _upsert.ExecuteNonQuery();
        }
        transaction.Commit();
    }

    public void Dispose()
    {
        _upsert.Dispose();
        _database.Dispose();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_directory, recursive: true); }
        catch (IOException) { }
    }
}
