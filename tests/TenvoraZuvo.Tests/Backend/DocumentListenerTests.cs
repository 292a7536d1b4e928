/*
 * Follows live listeners from a change in the server's store to the handler on the client's main
 * thread. A test writes documents on the server, registers a handler with Listen, then pumps a
 * TestMainThread until the expected snapshots have arrived; without pumping, handlers do not run.
 * Covered are order, stopping, missing documents, throwing handlers and a server restart. The last
 * test needs no server and drives MainThreadQueue directly.
 */
using TenvoraZuvo.Tests.Shared;
using TenvoraZuvo.Platform.Backend;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Tests.Backend;

[Collection(BackendCollection.Name)]
public sealed class DocumentListenerTests(BackendFixture fixture)
{
    /// <summary>
    /// The number tells the snapshots apart, so a lost, repeated or swapped delivery shows up in
    /// the list of seen values.
    /// </summary>
    private static Dictionary<string, object?> Counter(long n) => new() { ["n"] = n };

    [Fact]
    public async Task AListenerGetsTheCurrentSnapshotThenEachChangeInOrderOnTheMainThreadAndNothingAfterStop()
    {
        const string path = "quizes/listen-order";
        fixture.Server.Documents.Set(path, Counter(0));
        var main = new TestMainThread();
        var client = await fixture.SignedInClientAsync(main, "listen-order");
        var seen = new List<long>();
        bool allOnMainThread = true;

        var registration = client.Documents.Document(path).Listen(snapshot =>
        {
            // Gathered with &= so that one delivery on another thread leaves the flag false for
            // good.
            allOnMainThread &= main.IsCurrent;
            seen.Add(snapshot.GetValue<long>("n"));
        });
        main.PumpUntil(() => seen.Count == 1, what: "the current snapshot");
        for (long n = 1; n <= 30; n++) fixture.Server.Documents.Set(path, Counter(n));
        // 31 is the current value 0 plus the changes 1 to 30. Each write must arrive as its own
        // snapshot; were quick writes merged into one, this wait would run out.
        main.PumpUntil(() => seen.Count == 31, what: "every change");

        Assert.Equal(Enumerable.Range(0, 31).Select(n => (long)n), seen);
        Assert.True(allOnMainThread);

        // The main thread is not pumped between this write and the stop, so 99 may already be on
        // its way when Stop is called. It must be dropped just like 100, which is written
        // afterwards.
        fixture.Server.Documents.Set(path, Counter(99));
        registration.Stop();
        fixture.Server.Documents.Set(path, Counter(100));
        // A listener added after the stop follows on the same channel: once its first snapshot has the last value,
        // every frame for the stopped one has arrived and been dropped.
        var probe = new List<long>();
        var probeRegistration = client.Documents.Document(path).Listen(snapshot => probe.Add(snapshot.GetValue<long>("n")));
        main.PumpUntil(() => probe.Contains(100), what: "the probe's snapshot of the last value");
        probeRegistration.Stop();
        Assert.Equal(31, seen.Count);
    }

    [Fact]
    public async Task AMissingDocumentComesAsNotExistingAndItsCreationFollows()
    {
        const string path = "quizes/listen-missing";
        // Makes sure the document is absent, so that the first snapshot describes a missing one.
        fixture.Server.Documents.Delete(path);
        var main = new TestMainThread();
        var client = await fixture.SignedInClientAsync(main, "listen-missing");
        var seen = new List<DocumentSnapshot>();

        client.Documents.Document(path).Listen(seen.Add);
        main.PumpUntil(() => seen.Count == 1);
        fixture.Server.Documents.Set(path, Counter(1));
        main.PumpUntil(() => seen.Count == 2);

        // A missing document is a normal snapshot with Exists false and a null map; it does not go
        // to an error handler.
        Assert.False(seen[0].Exists);
        Assert.Null(seen[0].ToDictionary());
        Assert.True(seen[1].Exists);
    }

    [Fact]
    public async Task AHandlerThatThrowsIsLoggedAndLaterSnapshotsStillArrive()
    {
        const string path = "quizes/listen-throws";
        fixture.Server.Documents.Set(path, Counter(0));
        var main = new TestMainThread();
        var client = await fixture.SignedInClientAsync(main, "listen-throws");
        var seen = new List<long>();

        client.Documents.Document(path).Listen(snapshot =>
        {
            long n = snapshot.GetValue<long>("n");
            seen.Add(n);
            // The value is recorded before the throw, so the wait below can end. Only 0 throws:
            // the arrival of 1 then shows that the listener outlived its handler's fault.
            if (n == 0) throw new InvalidOperationException("handler fault");
        });
        main.PumpUntil(() => seen.Count == 1);
        fixture.Server.Documents.Set(path, Counter(1));
        main.PumpUntil(() => seen.Count == 2);

        Assert.True(fixture.Log.Contains(LogLevel.Error, "handler fault"));
    }

    [Fact]
    public async Task AfterTheServerRestartsTheListenerGetsTheCurrentSnapshotAgainAndFollowsOn()
    {
        const string path = "quizes/listen-restart";
        fixture.Server.Documents.Set(path, Counter(1));
        var main = new TestMainThread();
        var client = await fixture.SignedInClientAsync(main, "listen-restart");
        var seen = new List<long>();
        client.Documents.Document(path).Listen(snapshot => seen.Add(snapshot.GetValue<long>("n")));
        main.PumpUntil(() => seen.Count == 1);

        // The same port is kept, so the existing client can reconnect to the address it knows.
        await BackendRestart.OnItsPortAsync(fixture.Server);
        main.PumpUntil(() => seen.Count == 2, TimeSpan.FromSeconds(120), "the snapshot after reconnecting");
        fixture.Server.Documents.Set(path, Counter(2));
        main.PumpUntil(() => seen.Count == 3);

        // The document did not change across the restart, so the second 1 is the current snapshot
        // sent again after reconnecting; 2 is the change that follows.
        Assert.Equal([1L, 1L, 2L], seen);
        Assert.True(fixture.Log.Contains(LogLevel.Warning, "listener channel"));
    }

    [Fact]
    public void DeliveriesKeepTheirOrderWhateverOrderThePosterRunsItsPostsIn()
    {
        var posted = new List<Action>();
        // Passing posted.Add as the poster only collects the posts, which lets the test choose the
        // order they run in.
        var queue = new MainThreadQueue(posted.Add);
        var seen = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            // Each closure needs its own copy; capturing i itself would make them all add the
            // loop's final value, 5.
            int n = i;
            queue.Enqueue(() => seen.Add(n));
        }

        // A dispatcher that runs posts of the same moment newest first.
        for (int i = posted.Count - 1; i >= 0; i--) posted[i]();

        // The post made last ran first and still had to deliver 0, so a post may not be tied to
        // the item it was made for.
        Assert.Equal([0, 1, 2, 3, 4], seen);
    }
}
