/*
 * Checks which documents a client may read through the back end's document channel, depending on
 * who is signed in. Each test puts documents straight into the shared server's store, then reads
 * them as a client signed in under a named user, or not signed in. Refusals are expected as a
 * DocumentException, or at a listener's error handler, and are told apart by their error code. The
 * server is shared through the fixture, so each test seeds its own user and document ids.
 */
using TenvoraZuvo.Platform.Backend;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Backend;

[Collection(BackendCollection.Name)]
public sealed class DocumentAccessTests(BackendFixture fixture)
{
    /// <summary>
    /// The queries below filter on userId and rewardStatus alone; amount is there to show that a
    /// nested map survives the trip, its numbers arriving as long.
    /// </summary>
    private static Dictionary<string, object?> Reward(string userId, string status) => new()
    {
        ["userId"] = userId,
        ["rewardStatus"] = status,
        ["amount"] = new Dictionary<string, object?> { ["daily"] = 100L, ["power"] = 0L },
    };

    [Fact]
    public async Task AUserReadsTheirOwnProfileButNotAnotherUsers()
    {
        fixture.Server.Documents.Set("userProfiles/access-alice", new Dictionary<string, object?> { ["nick"] = "alice" });
        fixture.Server.Documents.Set("userProfiles/access-bob", new Dictionary<string, object?> { ["nick"] = "bob" });
        var main = new TestMainThread();
        var alice = await fixture.SignedInClientAsync(main, "access-alice");

        var own = await alice.Documents.Collection("userProfiles").Document("access-alice").GetSnapshotAsync();
        // A one-time read reports its refusal by throwing, while Listen returns normally and hands
        // the refusal to its error handler, which runs only once the main thread is pumped.
        var read = await Assert.ThrowsAsync<DocumentException>(() => alice.Documents.Document("userProfiles/access-bob").GetSnapshotAsync());
        DocumentException? listenError = null;
        bool snapshot = false;
        alice.Documents.Document("userProfiles/access-bob").Listen(_ => snapshot = true, error => listenError = error);
        main.PumpUntil(() => listenError is not null, what: "the refusal of the listen");

        Assert.Equal("alice", own.GetValue<string>("nick"));
        Assert.Equal(BackendErrorCode.PermissionDenied, read.ErrorCode);
        Assert.Equal(BackendErrorCode.PermissionDenied, listenError!.ErrorCode);
        // The refused listen must not have delivered bob's document before its error.
        Assert.False(snapshot);
    }

    [Fact]
    public async Task TheRewardsQueryAnswersOnlyTheCallersRewardsInTheGivenStatuses()
    {
        fixture.Server.Documents.Set("rewards/q-a1", Reward("access-carol", "NONE"));
        fixture.Server.Documents.Set("rewards/q-a2", Reward("access-carol", "PENDING_APPROVAL"));
        fixture.Server.Documents.Set("rewards/q-a3", Reward("access-carol", "REDEEMED"));
        fixture.Server.Documents.Set("rewards/q-b1", Reward("access-dave", "NONE"));
        var carol = await fixture.SignedInClientAsync(new TestMainThread(), "access-carol");
        var rewards = carol.Documents.Collection("rewards");

        // Of the four seeded rewards, q-a3 drops out by its status and q-b1 by its user, which
        // leaves q-a1 and q-a2. The comparison below is ordered, so they must also come in that
        // order.
        var winnings = await rewards.WhereEqualTo("userId", "access-carol").WhereIn("rewardStatus", new[] { "NONE", "PENDING_APPROVAL" }).GetSnapshotAsync();
        var none = await rewards.WhereEqualTo("userId", "access-carol").WhereIn("rewardStatus", new[] { "EXPIRED" }).GetSnapshotAsync();

        Assert.Equal(["rewards/q-a1", "rewards/q-a2"], winnings.Select(d => d.Path));
        Assert.Equal(100L, winnings[0].GetValue<Dictionary<string, object?>>("amount")["daily"]);
        // A permitted query that matches nothing gives an empty result, not an error.
        Assert.Empty(none);
    }

    [Fact]
    public async Task AnotherUsersRewardsAreRefusedByQueryAndByRead()
    {
        fixture.Server.Documents.Set("rewards/r-e1", Reward("access-erin", "NONE"));
        var frank = await fixture.SignedInClientAsync(new TestMainThread(), "access-frank");
        var rewards = frank.Documents.Collection("rewards");

        var theirs = await Assert.ThrowsAsync<DocumentException>(() => rewards.WhereEqualTo("userId", "access-erin").GetSnapshotAsync());
        // Without a filter on userId the whole query is refused; it is not quietly narrowed to the
        // caller's own rewards.
        var unconstrained = await Assert.ThrowsAsync<DocumentException>(() => rewards.WhereIn("rewardStatus", new[] { "NONE" }).GetSnapshotAsync());
        var read = await Assert.ThrowsAsync<DocumentException>(() => rewards.Document("r-e1").GetSnapshotAsync());

        // Naming the other user in the filter, leaving the user out and reading the document by
        // its path must all end in the same code.
        Assert.All(new[] { theirs, unconstrained, read }, e => Assert.Equal(BackendErrorCode.PermissionDenied, e.ErrorCode));
    }

    [Fact]
    public async Task EverySignedInUserReadsTheSeededConfigurationAndTheShow()
    {
        var client = await fixture.SignedInClientAsync(new TestMainThread(), "access-seed");

        var feature = await client.Documents.Document("config/feature").GetSnapshotAsync();
        var active = await client.Documents.Document("quizes/active").GetSnapshotAsync();

        Assert.True(feature.GetValue<bool>("chat"));
        Assert.True(feature.GetValue<bool>("team"));
        // IsType demands exactly a double in the raw map, so a number that arrived as text or as
        // another numeric type would fail here.
        Assert.Equal(1.7, Assert.IsType<double>(feature.ToDictionary()!["minVersion"]));
        Assert.Equal(1L, feature.GetValue<Dictionary<string, object?>>("referralRewards")["powerUpCount"]);
        // The media address is compared with the address of the running server, so the seed has to
        // follow it and cannot be a fixed text.
        Assert.StartsWith(fixture.Server.BaseUrl.ToString(), feature.GetValue<string>("howToPlayMediaUrl"));
        // This back end runs no shows: the seeded show is ended, so nothing counts down to it.
        var state = active.GetValue<Dictionary<string, object?>>("state");
        Assert.Equal("ENDED", state["type"]);
        Assert.False(string.IsNullOrEmpty(active.GetValue<string>("quizId")));
    }

    [Fact]
    public async Task WithoutASignedInUserNothingCanBeRead()
    {
        // CreateClient does not sign in. The document asked for is one that signed-in users may
        // read, so the refusal must be Unauthenticated, not PermissionDenied.
        var client = fixture.CreateClient(new TestMainThread());
        var failure = await Assert.ThrowsAsync<DocumentException>(() => client.Documents.Document("config/feature").GetSnapshotAsync());
        Assert.Equal(BackendErrorCode.Unauthenticated, failure.ErrorCode);
    }
}
