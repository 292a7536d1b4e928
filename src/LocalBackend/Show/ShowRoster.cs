using TenvoraZuvo.LocalBackend.Documents;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.LocalBackend.Show;

/// <summary>
/// The runner's copy of one show's player records as last committed. It is read from the store once, inside the
/// first state commit that needs it, and from then on kept by the committed changes of the players' collection
/// (whoever wrote them), so a state commit reads no player document it does not change. The records it holds are
/// the committed states themselves and are never changed; a change goes through <see cref="Update"/>, which writes
/// the record as the transaction holds it.
/// </summary>
internal sealed class ShowRoster : IDocumentObserver, IDisposable
{
    private readonly Lock _lock = new();
    private readonly string _collection;
    private readonly SortedDictionary<string, Dictionary<string, object?>> _players = new(StringComparer.Ordinal);
    private readonly IDisposable _following;
    private bool _loaded;

    private ShowRoster(DocumentStore documents, string quizId)
    {
        QuizId = quizId;
        _collection = ShowPlayers.CollectionOf(quizId);
        _following = documents.ObserveCollection(_collection, this);
    }

    public string QuizId { get; }

    /// <summary>Starts following the players of <paramref name="quizId"/>; their records are read at the first <see cref="Players"/>.</summary>
    public static ShowRoster Follow(DocumentStore documents, string quizId) => new(documents, quizId);

    /// <summary>
    /// Inside a transaction (so under the writer): the players by user id in path order, as committed before it, in
    /// a map of the caller's own. The records in it are shared: change one only through <see cref="Update"/>.
    /// </summary>
    public Dictionary<string, Dictionary<string, object?>> Players(DocumentTransaction transaction)
    {
        lock (_lock)
        {
            if (!_loaded) Load(transaction);
            var players = new Dictionary<string, Dictionary<string, object?>>(_players.Count, StringComparer.Ordinal);
            foreach (var (userId, player) in _players) players.Add(userId, player);
            return players;
        }
    }

    /// <summary>Forgets the copy (after a transaction that read it failed); the next <see cref="Players"/> reads the store again.</summary>
    public void Invalidate()
    {
        lock (_lock)
        {
            _loaded = false;
            _players.Clear();
        }
    }

    /// <summary>
    /// Changes one player's record in <paramref name="transaction"/>: <paramref name="change"/> gets the record as the
    /// transaction holds it (a write committed beside this one is kept), the result is written whole and replaces the
    /// entry in <paramref name="players"/>. A change that answers false leaves the record unwritten.
    /// </summary>
    public static void Update(DocumentTransaction transaction, string quizId, Dictionary<string, Dictionary<string, object?>> players,
        string userId, Func<Dictionary<string, object?>, bool> change)
    {
        string path = ShowPlayers.PathOf(quizId, userId);
        var record = transaction.Get(path);
        if (record is null)
        {
            // A record deleted beside this commit stays deleted.
            players.Remove(userId);
            return;
        }
        if (!change(record)) return;
        transaction.Set(path, record);
        players[userId] = record;
    }

    // The runner's own read: every record of the collection as the transaction sees it.
    private void Load(DocumentTransaction transaction)
    {
        _players.Clear();
        foreach (var (userId, data) in ReadPlayers(transaction, QuizId)) _players[userId] = data;
        _loaded = true;
    }

    /// <summary>Inside a transaction: every player record of the show as the transaction sees it, by user id.</summary>
    public static Dictionary<string, Dictionary<string, object?>> ReadPlayers(DocumentTransaction transaction, string quizId)
    {
        var players = new Dictionary<string, Dictionary<string, object?>>(StringComparer.Ordinal);
        using var command = transaction.CreateCommand();
        command.CommandText = "SELECT path, data FROM documents WHERE collection = $collection;";
        command.Parameters.AddWithValue("$collection", ShowPlayers.CollectionOf(quizId));
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            if (TypedJson.Parse(reader.GetString(1)) is not Dictionary<string, object?> data) continue;
            string path = reader.GetString(0);
            players[path[(path.LastIndexOf('/') + 1)..]] = data;
        }
        return players;
    }

    public bool OnSnapshot(StoredDocument snapshot)
    {
        string userId = snapshot.Path[(snapshot.Path.LastIndexOf('/') + 1)..];
        lock (_lock)
        {
            // Before the first read there is nothing to keep: that read sees this change.
            if (!_loaded) return true;
            if (snapshot.Data is { } data) _players[userId] = data;
            else _players.Remove(userId);
        }
        return true;
    }

    public void Dispose() => _following.Dispose();
}
