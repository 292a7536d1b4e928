/*
 * Exercises the server's document store directly, with no client or channel between: transactions,
 * observers and the check of values and paths. An observer gets the current snapshot when it is
 * registered and one more for each commit that touches its document, and the counts in these tests
 * rest on that. The store belongs to the shared fixture, so each test uses its own paths.
 */
using TenvoraZuvo.LocalBackend.Documents;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Backend;

[Collection(BackendCollection.Name)]
public sealed class DocumentStoreTests(BackendFixture fixture)
{
    private sealed class Recorder : IDocumentObserver
    {
        public List<StoredDocument> Seen { get; } = new();

        public bool OnSnapshot(StoredDocument snapshot)
        {
            // Adding is done under a lock on the list; the tests read it only after the store
            // calls have returned.
            lock (Seen) Seen.Add(snapshot);
            return true;
        }
    }

    [Fact]
    public void AFailedTransactionCommitsNothingAndNotifiesNobody()
    {
        var store = fixture.Server.Documents;
        store.Set("quizes/tx-a", new Dictionary<string, object?> { ["v"] = 1L });
        var recorder = new Recorder();
        using var observing = store.Observe("quizes/tx-a", recorder);

        Assert.Throws<InvalidOperationException>(() => store.RunTransaction<bool>(t =>
        {
            t.Set("quizes/tx-a", new Dictionary<string, object?> { ["v"] = 2L });
            t.Set("quizes/tx-b", new Dictionary<string, object?> { ["v"] = 2L });
            // The throw comes after both writes, so there is something to undo: neither the change
            // to tx-a nor the new tx-b may remain, and the caller gets the exception itself.
            throw new InvalidOperationException("abort");
        }));

        Assert.Equal(1L, store.Get("quizes/tx-a").Data!["v"]);
        Assert.False(store.Get("quizes/tx-b").Exists);
        // The one snapshot is the one given at registration; a second would mean the aborted write
        // was announced.
        Assert.Single(recorder.Seen);
    }

    [Fact]
    public void ATransactionSeesItsOwnWritesAndObserversGetOneSnapshotPerCommit()
    {
        var store = fixture.Server.Documents;
        store.Set("quizes/tx-c", new Dictionary<string, object?> { ["v"] = 1L });
        var recorder = new Recorder();
        using var observing = store.Observe("quizes/tx-c", recorder);

        store.RunTransaction(t =>
        {
            t.Merge("quizes/tx-c", new Dictionary<string, object?> { ["v"] = 2L, ["at"] = ServerTimestamp.Value });
            // This read must see the uncommitted 2 for the next merge to reach 3; reading the
            // committed 1 would give 2.
            var mid = t.Get("quizes/tx-c")!;
            t.Merge("quizes/tx-c", new Dictionary<string, object?> { ["v"] = (long)mid["v"]! + 1 });
            return true;
        });

        // One snapshot at registration and one for the commit, although the transaction merged
        // twice.
        Assert.Equal(2, recorder.Seen.Count);
        var last = recorder.Seen[1].Data!;
        Assert.Equal(3L, last["v"]);
        // The second merge names only v, so at must outlive it, and by now the ServerTimestamp
        // marker has become a real Timestamp.
        Assert.IsType<Timestamp>(last["at"]);
        Assert.Equal(last, store.Get("quizes/tx-c").Data);
    }

    [Fact]
    public void ValuesWithoutADocumentFormAreRefusedBeforeAnythingIsWritten()
    {
        var store = fixture.Server.Documents;
        Assert.Throws<ArgumentException>(() => store.Set("quizes/tx-bad", new Dictionary<string, object?> { ["x"] = new object() }));
        // The document is empty, so only the path with its dots can be what is refused.
        Assert.Throws<ArgumentException>(() => store.Set("quizes/../x", new Dictionary<string, object?>()));
        Assert.False(store.Get("quizes/tx-bad").Exists);
    }
}
