using TenvoraZuvo.LocalBackend.Documents;

namespace TenvoraZuvo.Tests.Backend;

/// <summary>What the observers of documents see of one transaction.</summary>
[Collection(BackendCollection.Name)]
public sealed class TransactionNotificationTests(BackendFixture fixture)
{
    private sealed class Recorder : IDocumentObserver
    {
        public List<StoredDocument> Snapshots { get; } = new();

        public bool OnSnapshot(StoredDocument snapshot)
        {
            lock (Snapshots) Snapshots.Add(snapshot);
            return true;
        }
    }

    [Fact]
    public void OneTransactionWritingTwoDocumentsGivesTheObserversOfEachExactlyOneSnapshot()
    {
        var store = fixture.Server.Documents;
        string id = Guid.NewGuid().ToString("N")[..10];
        string first = "quizes/tx-a-" + id, second = "quizes/tx-b-" + id;
        var a = new Recorder();
        var b = new Recorder();
        var b2 = new Recorder();
        using var ra = store.Observe(first, a);
        using var rb = store.Observe(second, b);
        using var rb2 = store.Observe(second, b2);

        store.RunTransaction(t =>
        {
            t.Set(first, new Dictionary<string, object?> { ["n"] = 1L });
            t.Set(second, new Dictionary<string, object?> { ["n"] = 1L });
            t.Merge(first, new Dictionary<string, object?> { ["n"] = 2L });
            return true;
        });

        // The current state at registration, then one snapshot of the final state per document.
        Assert.Equal([false, true], a.Snapshots.Select(s => s.Exists));
        Assert.Equal(2L, a.Snapshots[1].Data!["n"]);
        foreach (var recorder in new[] { b, b2 })
        {
            Assert.Equal(2, recorder.Snapshots.Count);
            Assert.Equal(1L, recorder.Snapshots[1].Data!["n"]);
        }
        // One encoding of the shared state for both observers of the second document.
        Assert.Same(b.Snapshots[1].SnapshotTail, b2.Snapshots[1].SnapshotTail);
    }
}
