using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using TenvoraZuvo.LocalBackend.Storage;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.LocalBackend.Documents;

/// <summary>
/// The document database: documents by path as typed JSON in SQLite, written in transactions, with observers
/// that get the current state and then one snapshot per committed change, in commit order, never merged.
/// Only the back end writes: clients read, listen and query.
/// </summary>
public sealed partial class DocumentStore
{
    private readonly BackendDatabase _database;
    private readonly TimeProvider _clock;
    private readonly object _observersLock = new();
    private readonly Dictionary<string, List<IDocumentObserver>> _observers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<IDocumentObserver>> _collectionObservers = new(StringComparer.Ordinal);
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, long> _changeCounts = new(StringComparer.Ordinal);

    public DocumentStore(BackendDatabase database, TimeProvider clock)
    {
        _database = database;
        _clock = clock;
    }

    [GeneratedRegex("^[A-Za-z_][A-Za-z0-9_]{0,127}$", RegexOptions.CultureInvariant)]
    private static partial Regex FieldPattern();

    /// <summary>Reads a document as it was last committed.</summary>
    public DocumentRecord Get(string path)
    {
        RequireDocumentPath(path);
        return new DocumentRecord(path, _database.Read(connection => ReadData(connection, null, path)));
    }

    /// <summary>Replaces a whole document in its own transaction.</summary>
    public void Set(string path, IDictionary<string, object?> data) => RunTransaction(t => { t.Set(path, data); return true; });

    /// <summary>Sets some top-level fields of a document in its own transaction.</summary>
    public void Merge(string path, IDictionary<string, object?> fields) => RunTransaction(t => { t.Merge(path, fields); return true; });

    /// <summary>Deletes a document in its own transaction; true when it existed.</summary>
    public bool Delete(string path) => RunTransaction(t => t.Delete(path));

    /// <summary>
    /// Runs <paramref name="body"/> as one transaction: its reads see its writes, an exception commits nothing,
    /// and after the commit every observer of a written document gets its final state once.
    /// </summary>
    public T RunTransaction<T>(Func<DocumentTransaction, T> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        DocumentTransaction? done = null;
        return _database.Write(
            (connection, transaction) =>
            {
                var documents = new DocumentTransaction(connection, transaction, Timestamp.FromDateTimeOffset(_clock.GetUtcNow()));
                var result = body(documents);
                done = documents;
                return result;
            },
            _ =>
            {
                foreach (var table in done!.ChangedTables) CountChange(table);
                string? counted = null;
                foreach (var change in done.Changes)
                {
                    string collection = DocumentPath.CollectionOf(change.Path);
                    if (collection != counted) CountChange(counted = collection);
                    Notify(change, collection);
                }
            });
    }

    /// <summary>
    /// How many commits so far changed a document of <paramref name="collectionOrTable"/> (a collection path) or
    /// marked that table of the back end's own changed. It grows only after such a commit, so a cache that notes it
    /// before reading knows its copy is current while it stays the same.
    /// </summary>
    public long ChangeCount(string collectionOrTable) => _changeCounts.GetValueOrDefault(collectionOrTable);

    private void CountChange(string collectionOrTable) => _changeCounts.AddOrUpdate(collectionOrTable, 1, static (_, count) => count + 1);

    /// <summary>
    /// Adds an observer of one document: it gets the current state at once, then every committed change.
    /// Dispose the result to remove it.
    /// </summary>
    public IDisposable Observe(string path, IDocumentObserver observer)
    {
        ArgumentNullException.ThrowIfNull(observer);
        return WithCurrentState(path, current =>
            observer.OnSnapshot(current) ? ObserveChanges(path, observer) : new Registration(this, path, observer));
    }

    /// <summary>
    /// Runs <paramref name="body"/> with the document's current state while no commit can happen, so that whatever
    /// it registers with <see cref="ObserveChanges"/> gets exactly the changes after that state.
    /// </summary>
    public T WithCurrentState<T>(string path, Func<StoredDocument, T> body)
    {
        RequireDocumentPath(path);
        ArgumentNullException.ThrowIfNull(body);
        return _database.Exclusive(() =>
        {
            var data = _database.Read(connection => ReadData(connection, null, path));
            return body(data is null ? StoredDocument.Missing(path) : new StoredDocument(path, data, TypedJson.SerializeToUtf8Bytes(data)));
        });
    }

    /// <summary>
    /// Adds an observer of the changes committed from now on, without the current state (see
    /// <see cref="WithCurrentState{T}"/>). Dispose the result to remove it.
    /// </summary>
    public IDisposable ObserveChanges(string path, IDocumentObserver observer)
    {
        RequireDocumentPath(path);
        ArgumentNullException.ThrowIfNull(observer);
        lock (_observersLock)
        {
            if (!_observers.TryGetValue(path, out var list)) _observers[path] = list = new List<IDocumentObserver>();
            list.Add(observer);
        }
        return new Registration(this, path, observer);
    }

    /// <summary>
    /// Adds an observer of the changes committed from now on to any document directly in <paramref name="collection"/>,
    /// in commit order, while the writer is held (so the next transaction begins after it has them). No current
    /// state is given. Dispose the result to remove it.
    /// </summary>
    public IDisposable ObserveCollection(string collection, IDocumentObserver observer)
    {
        if (!DocumentPath.IsCollection(collection)) throw new ArgumentException("Not a valid collection path.", nameof(collection));
        ArgumentNullException.ThrowIfNull(observer);
        lock (_observersLock)
        {
            if (!_collectionObservers.TryGetValue(collection, out var list)) _collectionObservers[collection] = list = new List<IDocumentObserver>();
            list.Add(observer);
        }
        return new Registration(this, collection, observer, ofCollection: true);
    }

    /// <summary>Runs a read of the back end's own tables beside the documents.</summary>
    internal T ReadTables<T>(Func<SqliteConnection, T> body) => _database.Read(body);

    /// <summary>Number of observers of a path (for tests and diagnostics).</summary>
    public int ObserverCount(string path)
    {
        lock (_observersLock) return _observers.TryGetValue(path, out var list) ? list.Count : 0;
    }

    /// <summary>
    /// The documents of a collection matching every filter, ordered by path.
    /// </summary>
    /// <exception cref="ArgumentException">The collection path, a field, an operator or an "in" list is not valid.</exception>
    public IReadOnlyList<DocumentRecord> Query(QueryRequest query)
    {
        ValidateQuery(query);
        var filters = query.Filters.Select(f => f with { Value = DocumentValues.Normalize(f.Value, default) }).ToList();
        return _database.Read(connection =>
        {
            using var command = connection.CreateCommand();
            var sql = new System.Text.StringBuilder("SELECT path, data FROM documents WHERE collection = $collection");
            command.Parameters.AddWithValue("$collection", query.Collection);
            // Text equalities narrow the scan in SQL; every filter is still checked on the decoded values below.
            for (int i = 0; i < filters.Count; i++)
            {
                if (filters[i].Op != QueryOperators.EqualTo || filters[i].Value is not string text) continue;
                // The field name is written as a literal, so that SQLite can match an index on the same expression;
                // the field pattern admits only letters, digits and "_", nothing that can leave the quotes.
                sql.Append(" AND json_extract(data, '$.").Append(filters[i].Field).Append("') = $value").Append(i);
                command.Parameters.AddWithValue("$value" + i, text);
            }
            sql.Append(" ORDER BY path;");
            command.CommandText = sql.ToString();
            var result = new List<DocumentRecord>();
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                var data = Decode(reader.GetString(1));
                if (filters.All(filter => Matches(data, filter))) result.Add(new DocumentRecord(reader.GetString(0), data));
            }
            return result;
        });
    }

    private static bool Matches(Dictionary<string, object?> data, QueryFilter filter)
    {
        if (!data.TryGetValue(filter.Field, out var value)) return false;
        return filter.Op == QueryOperators.EqualTo
            ? DocumentValues.AreEqual(value, filter.Value)
            : ((List<object?>)filter.Value!).Any(candidate => DocumentValues.AreEqual(value, candidate));
    }

    private static void ValidateQuery(QueryRequest query)
    {
        ArgumentNullException.ThrowIfNull(query);
        if (!DocumentPath.IsCollection(query.Collection)) throw new ArgumentException("Not a valid collection path.");
        if (query.Filters.Count > QueryOperators.MaxFilters)
            throw new ArgumentException("A query may have at most " + QueryOperators.MaxFilters + " filters.");
        foreach (var filter in query.Filters)
        {
            if (!FieldPattern().IsMatch(filter.Field)) throw new ArgumentException("Not a valid field name.");
            switch (filter.Op)
            {
                case QueryOperators.EqualTo:
                    break;
                case QueryOperators.In:
                    // A map enumerates too, but its pairs are no list of values.
                    if (filter.Value is not System.Collections.IEnumerable values || filter.Value is string
                        || filter.Value is System.Collections.IDictionary or IDictionary<string, object?> or IReadOnlyDictionary<string, object?>)
                        throw new ArgumentException("An \"in\" filter needs a list.");
                    int count = values.Cast<object?>().Count();
                    if (count is 0 or > QueryOperators.MaxInValues)
                        throw new ArgumentException("An \"in\" list needs 1 to " + QueryOperators.MaxInValues + " values.");
                    break;
                default:
                    throw new ArgumentException("Unsupported filter operator.");
            }
        }
    }

    internal static void RequireDocumentPath(string path)
    {
        if (!DocumentPath.IsDocument(path)) throw new ArgumentException("Not a valid document path.", nameof(path));
    }

    internal static Dictionary<string, object?>? ReadData(SqliteConnection connection, SqliteTransaction? transaction, string path)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT data FROM documents WHERE path = $path;";
        command.Parameters.AddWithValue("$path", path);
        return command.ExecuteScalar() is string json ? Decode(json) : null;
    }

    private static Dictionary<string, object?> Decode(string json) =>
        TypedJson.Parse(json) as Dictionary<string, object?> ?? throw new InvalidDataException("A stored document is not a map.");

    private void Notify(StoredDocument change, string collection)
    {
        IDocumentObserver[]? followers = null;
        IDocumentObserver[] observers;
        lock (_observersLock)
        {
            if (_collectionObservers.Count > 0 && _collectionObservers.TryGetValue(collection, out var following) && following.Count > 0)
                followers = following.ToArray();
            observers = _observers.TryGetValue(change.Path, out var list) && list.Count > 0 ? list.ToArray() : [];
        }
        if (followers is not null)
            foreach (var follower in followers) NotifyFollower(follower, change, collection);
        if (observers.Length == 0) return;
        List<IDocumentObserver>? dropped = null;
        foreach (var observer in observers)
        {
            bool keep;
            try
            {
                keep = observer.OnSnapshot(change);
            }
            catch (Exception)
            {
                keep = false;
            }
            if (!keep) (dropped ??= new()).Add(observer);
        }
        if (dropped is not null)
            foreach (var observer in dropped) Remove(change.Path, observer);
    }

    private void NotifyFollower(IDocumentObserver follower, StoredDocument change, string collection)
    {
        bool keep;
        try
        {
            keep = follower.OnSnapshot(change);
        }
        catch (Exception)
        {
            keep = false;
        }
        if (!keep) RemoveFollower(collection, follower);
    }

    private void RemoveFollower(string collection, IDocumentObserver observer)
    {
        lock (_observersLock)
        {
            if (!_collectionObservers.TryGetValue(collection, out var list)) return;
            list.Remove(observer);
            if (list.Count == 0) _collectionObservers.Remove(collection);
        }
    }

    private void Remove(string path, IDocumentObserver observer)
    {
        lock (_observersLock)
        {
            if (!_observers.TryGetValue(path, out var list)) return;
            list.Remove(observer);
            if (list.Count == 0) _observers.Remove(path);
        }
    }

    private sealed class Registration(DocumentStore store, string path, IDocumentObserver observer, bool ofCollection = false) : IDisposable
    {
        private int _disposed;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
            if (ofCollection) store.RemoveFollower(path, observer);
            else store.Remove(path, observer);
        }
    }
}
