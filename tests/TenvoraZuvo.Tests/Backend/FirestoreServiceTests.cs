/*
 * Runs FirestoreService inside an app host against the shared server. Initialize starts the
 * listeners for profile, configuration and show, whose snapshots reach subscribers as maps;
 * GetRewards and GetProfile answer once through a callback with a result and an error. Nothing
 * arrives by itself: a test steps the host until the awaited state is there. The host is signed in
 * as fs-user, and asking for another user's documents is how the tests provoke a refusal.
 */
using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Backend;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Backend;

/// <summary>The app's document service: its three listeners, their lifecycle, and the one-time reads.</summary>
[Collection(BackendCollection.Name)]
public sealed class FirestoreServiceTests : IDisposable
{
    private readonly BackendFixture _fixture;
    private readonly AppBackendHost _app;
    private readonly FirestoreService _firestore;

    public FirestoreServiceTests(BackendFixture fixture)
    {
        _fixture = fixture;
        // A folder of its own for each host keeps state on disk from passing between tests; xUnit
        // builds a new instance of this class for each test.
        _app = new AppBackendHost(fixture.Server, Path.Combine(fixture.Root, "firestore-" + Guid.NewGuid().ToString("N")), "fs-user");
        ServiceProvider.Register<FirestoreService>();
        _firestore = ServiceProvider.Get<FirestoreService>()!;
        // Written anew before each test, because the server outlives them and the listener test
        // leaves the nick changed.
        fixture.Server.Documents.Set("userProfiles/fs-user", new Dictionary<string, object?> { ["nick"] = "fs", ["avatar"] = "" });
    }

    public void Dispose() => _app.Dispose();

    private static Dictionary<string, object?> Map(string key, object? value) => new() { [key] = value };

    [Fact]
    public void AfterInitializeEachDocumentReachesItsSubscribersAsAMapOnTheMainThread()
    {
        var profiles = new List<Dictionary<string, object?>>();
        var configs = new List<Dictionary<string, object?>>();
        var quizzes = new List<Dictionary<string, object?>>();
        bool allOnMain = true;
        // The handlers are attached before Initialize, so the first snapshots cannot be missed.
        _firestore.OnProfileUpdate += map => { allOnMain &= MainThread.IsCurrent; profiles.Add(map); };
        _firestore.OnConfigUpdate += map => { allOnMain &= MainThread.IsCurrent; configs.Add(map); };
        _firestore.OnQuizUpdate += map => { allOnMain &= MainThread.IsCurrent; quizzes.Add(map); };

        _firestore.Initialize("fs-user");
        _app.StepUntil(() => profiles.Count == 1 && configs.Count == 1 && quizzes.Count == 1, "the first snapshots");
        // Merge changes one field of the shared show document, and only the show's subscribers are
        // expected to hear of it.
        _fixture.Server.Documents.Merge("quizes/active", Map("totalUsers", 5L));
        _app.StepUntil(() => quizzes.Count == 2, "the changed show");

        Assert.Equal("fs", profiles[0]["nick"]);
        Assert.Equal(true, configs[0]["chat"]);
        Assert.Equal(5L, quizzes[1]["totalUsers"]);
        Assert.True(allOnMain);
    }

    [Fact]
    public void ASecondInitializeStopsTheFirstListenersAndReleaseStopsAll()
    {
        _fixture.Server.Documents.Set("userProfiles/fs-other", Map("nick", "other"));
        var nicks = new List<object?>();
        _firestore.OnProfileUpdate += map => nicks.Add(map["nick"]);

        _firestore.Initialize("fs-user");
        _app.StepUntil(() => nicks.Count == 1, "the first profile");
        // Initializing again for the same user starts new listeners, and each begins with the
        // current snapshot; that is why an unchanged profile arrives a second time.
        _firestore.Initialize("fs-user");
        _app.StepUntil(() => nicks.Count == 2, "the profile again");
        // Three, not six: the first set of listeners must be gone once the second is in place.
        Assert.Equal(3, _app.Platform.Documents.Channel.ActiveListenCount);

        _fixture.Server.Documents.Set("userProfiles/fs-user", Map("nick", "changed"));
        _app.StepUntil(() => nicks.Contains("changed"), "the change");
        _firestore.Release();
        // A second Release with nothing left to stop must pass without a failure.
        _firestore.Release();
        _fixture.Server.Documents.Set("userProfiles/fs-user", Map("nick", "after release"));
        // That nothing arrives cannot be waited for, so the host is stepped 30 times with pauses,
        // at least 150 ms in all, to give a late snapshot the chance to show itself.
        for (int i = 0; i < 30; i++)
        {
            _app.Host.Step();
            Thread.Sleep(5);
        }

        // A first listener still alive would have added "changed" twice, and one left after
        // Release would have added "after release".
        Assert.Equal(["fs", "fs", "changed"], nicks);
        Assert.Equal(0, _app.Platform.Documents.Channel.ActiveListenCount);
        Assert.False(_firestore.IsListening);
    }

    [Fact]
    public void AListenerRefusalIsLoggedAndPushed()
    {
        // The host stays signed in as fs-user, so only the profile listener asks for something
        // that is not its own.
        _firestore.Initialize("fs-someone-else");

        _app.StepUntil(() => _app.Pushed.Any(l => l.Contains("ListenProfileUpdate PermissionDenied", StringComparison.Ordinal)), "the pushed refusal");

        // Single also checks that the refusal is pushed once and not repeated. The space after the
        // name is part of the match.
        var pushed = Assert.Single(_app.Pushed, l => l.Contains("ListenProfileUpdate ", StringComparison.Ordinal));
        // Only the end is compared, which leaves the text before the closing brace open.
        Assert.EndsWith("} ListenProfileUpdate PermissionDenied, Missing or insufficient permissions.", pushed, StringComparison.Ordinal);
        Assert.True(_app.EngineLogged(pushed), "The pushed line is in the engine log too: " + pushed);
    }

    [Fact]
    public void GetRewardsAnswersTheDocumentsNothingForNoneAndGetProfileAnotherUsersRefusal()
    {
        _fixture.Server.Documents.Set("rewards/fs-r1", new Dictionary<string, object?> { ["userId"] = "fs-user", ["rewardStatus"] = "NONE" });
        _fixture.Server.Documents.Set("rewards/fs-r2", new Dictionary<string, object?> { ["userId"] = "fs-user", ["rewardStatus"] = "REDEEMED" });
        (QuerySnapshot? Documents, Exception? Error)? winnings = null, none = null;
        (DocumentSnapshot? Snapshot, Exception? Error)? own = null, theirs = null;

        _firestore.Initialize("fs-user");
        _firestore.GetRewards(new List<object?> { "NONE", "PENDING_APPROVAL" }, (documents, error) => winnings = (documents, error));
        _firestore.GetRewards(new List<object?> { "EXPIRED" }, (documents, error) => none = (documents, error));
        _firestore.GetProfile("fs-user", (snapshot, error) => own = (snapshot, error));
        _firestore.GetProfile("fs-someone-else", (snapshot, error) => theirs = (snapshot, error));
        // The tuples are nullable so that "not answered yet" (null) differs from an answer of
        // (null, null), which is what a query without matches gives. With plain tuples this wait
        // could not tell the two apart.
        _app.StepUntil(() => winnings is not null && none is not null && own is not null && theirs is not null, "every answer");

        Assert.Equal(["rewards/fs-r1"], winnings!.Value.Documents!.Select(d => d.Path));
        Assert.Null(winnings.Value.Error);
        // No matching reward gives neither documents nor an error, so a caller of GetRewards must
        // expect both to be null.
        Assert.Equal((null, null), none!.Value);
        Assert.Equal("fs", FirestoreService.GetValueFromSnapshot<string>(own!.Value.Snapshot, "nick"));
        // A stored empty string comes back as it is, while a field that does not exist gives null;
        // callers can tell the two apart.
        Assert.Equal("", FirestoreService.GetValueFromSnapshot<string>(own.Value.Snapshot, "avatar"));
        Assert.Null(FirestoreService.GetValueFromSnapshot<string>(own.Value.Snapshot, "missing"));
        Assert.Null(theirs!.Value.Snapshot);
        Assert.Equal(BackendErrorCode.PermissionDenied, Assert.IsType<DocumentException>(theirs.Value.Error).ErrorCode);
    }
}
