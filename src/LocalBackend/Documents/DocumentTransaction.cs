using Microsoft.Data.Sqlite;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.LocalBackend.Documents;

/// <summary>
/// The reads and writes of one <see cref="DocumentStore.RunTransaction{T}"/>: reads see the transaction's own
/// writes, and everything is committed together or not at all.
/// </summary>
public sealed class DocumentTransaction
{
    private readonly SqliteConnection _connection;
    private readonly SqliteTransaction _transaction;
    private readonly Dictionary<string, StoredDocument> _writes = new(StringComparer.Ordinal);
    private readonly List<string> _writeOrder = new();
    private List<string>? _changedTables;

    internal DocumentTransaction(SqliteConnection connection, SqliteTransaction transaction, Timestamp commitTime)
    {
        _connection = connection;
        _transaction = transaction;
        CommitTime = commitTime;
    }

    /// <summary>The time every <see cref="ServerTimestamp"/> of this transaction becomes.</summary>
    public Timestamp CommitTime { get; }

    /// <summary>A command on the back end's own tables that runs in this transaction, so it commits with the documents.</summary>
    internal SqliteCommand CreateCommand()
    {
        var command = _connection.CreateCommand();
        command.Transaction = _transaction;
        return command;
    }

    internal IEnumerable<StoredDocument> Changes => _writeOrder.Select(path => _writes[path]);

    /// <summary>The back end's own tables this transaction changed (see <see cref="MarkTableChanged"/>).</summary>
    internal IReadOnlyList<string> ChangedTables => (IReadOnlyList<string>?)_changedTables ?? [];

    /// <summary>
    /// Records that this transaction changed one of the back end's own tables, so that its change count
    /// (<see cref="DocumentStore.ChangeCount"/>) grows once the transaction commits.
    /// </summary>
    internal void MarkTableChanged(string table)
    {
        _changedTables ??= new List<string>();
        if (!_changedTables.Contains(table)) _changedTables.Add(table);
    }

    /// <summary>The document's data (a detached copy), or null when it does not exist.</summary>
    public Dictionary<string, object?>? Get(string path)
    {
        DocumentStore.RequireDocumentPath(path);
        if (_writes.TryGetValue(path, out var written))
            return written.Data is null ? null : (Dictionary<string, object?>)DocumentValues.Normalize(written.Data, CommitTime)!;
        return DocumentStore.ReadData(_connection, _transaction, path);
    }

    /// <summary>Replaces the whole document.</summary>
    public void Set(string path, IDictionary<string, object?> data)
    {
        DocumentStore.RequireDocumentPath(path);
        ArgumentNullException.ThrowIfNull(data);
        var normalized = DocumentValues.NormalizeMap(data, CommitTime);
        byte[] encoded = TypedJson.SerializeToUtf8Bytes(normalized);
        using var command = _connection.CreateCommand();
        command.Transaction = _transaction;
        command.CommandText = """
            INSERT INTO documents(path, collection, data, update_seconds, update_nanos)
            VALUES($path, $collection, $data, $seconds, $nanos)
            ON CONFLICT(path) DO UPDATE SET data = excluded.data,
                update_seconds = excluded.update_seconds, update_nanos = excluded.update_nanos;
            """;
        command.Parameters.AddWithValue("$path", path);
        command.Parameters.AddWithValue("$collection", DocumentPath.CollectionOf(path));
        command.Parameters.AddWithValue("$data", System.Text.Encoding.UTF8.GetString(encoded));
        command.Parameters.AddWithValue("$seconds", CommitTime.Seconds);
        command.Parameters.AddWithValue("$nanos", CommitTime.Nanos);
        command.ExecuteNonQuery();
        UserNickIndex.Write(_connection, _transaction, path, normalized);
        Record(new StoredDocument(path, normalized, encoded));
    }

    /// <summary>Sets the given top-level fields and keeps the others; a missing document is created.</summary>
    public void Merge(string path, IDictionary<string, object?> fields)
    {
        var data = Get(path) ?? new Dictionary<string, object?>();
        foreach (var pair in fields) data[pair.Key] = pair.Value;
        Set(path, data);
    }

    /// <summary>Deletes the document; true when it existed.</summary>
    public bool Delete(string path)
    {
        DocumentStore.RequireDocumentPath(path);
        using var command = _connection.CreateCommand();
        command.Transaction = _transaction;
        command.CommandText = "DELETE FROM documents WHERE path = $path;";
        command.Parameters.AddWithValue("$path", path);
        bool existed = command.ExecuteNonQuery() > 0 || (_writes.TryGetValue(path, out var w) && w.Exists);
        UserNickIndex.Write(_connection, _transaction, path, null);
        if (existed) Record(StoredDocument.Missing(path));
        return existed;
    }

    private void Record(StoredDocument document)
    {
        if (!_writes.ContainsKey(document.Path)) _writeOrder.Add(document.Path);
        _writes[document.Path] = document;
    }
}
