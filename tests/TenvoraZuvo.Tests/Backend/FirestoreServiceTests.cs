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
        _app = new AppBackendHost(fixture.Server, Path.Combine(fixture.Root, "firestore-" + Guid.NewGuid().ToString("N")), "fs-user");
        ServiceProvider.Register<FirestoreService>();
        _firestore = ServiceProvider.Get<FirestoreService>()!;
        fixture.Server.Documents.Set("userProfiles/fs-user", new Dictionary<string, object?> { ["nick"] = "fs", ["avatar"] = "" });
    }

    public void Dispose() => _app.Dispose();

    // The main thread is the test's: waiting here for the sign-in, as the host's set-up does, keeps frames out of it.
    private void SignInAnew(string userId)
    {
        _app.Platform.Auth.SignOutAsync().GetAwaiter().GetResult();
        _app.Platform.Auth.SignInWithCustomTokenAsync(_fixture.Server.Tokens.CreateCustomToken(userId)).GetAwaiter().GetResult();
    }

    private static Dictionary<string, object?> Map(string key, object? value) => new() { [key] = value };

    [Fact]
    public void AfterInitializeEachDocumentReachesItsSubscribersAsAMapOnTheMainThread()
    {
        var profiles = new List<Dictionary<string, object?>>();
        var configs = new List<Dictionary<string, object?>>();
        var quizzes = new List<Dictionary<string, object?>>();
        bool allOnMain = true;
        _firestore.OnProfileUpdate += map => { allOnMain &= MainThread.IsCurrent; profiles.Add(map); };
        _firestore.OnConfigUpdate += map => { allOnMain &= MainThread.IsCurrent; configs.Add(map); };
        _firestore.OnQuizUpdate += map => { allOnMain &= MainThread.IsCurrent; quizzes.Add(map); };

        _firestore.Initialize("fs-user");
        _app.StepUntil(() => profiles.Count == 1 && configs.Count == 1 && quizzes.Count == 1, "the first snapshots");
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
        _firestore.Initialize("fs-user");
        _app.StepUntil(() => nicks.Count == 2, "the profile again");
        Assert.Equal(3, _app.Platform.Documents.Channel.ActiveListenCount);

        _fixture.Server.Documents.Set("userProfiles/fs-user", Map("nick", "changed"));
        _app.StepUntil(() => nicks.Contains("changed"), "the change");
        _firestore.Release();
        _firestore.Release();
        _fixture.Server.Documents.Set("userProfiles/fs-user", Map("nick", "after release"));
        // A listener of the platform's own, registered after the release, hears the same write: once it has, a
        // listener still running would have heard it before (one channel delivers the server's frames in order).
        var barrier = new List<object?>();
        var probe = _app.Platform.Documents.Collection("userProfiles").Document("fs-user").Listen(s => barrier.Add(s.ToDictionary()?["nick"]));
        _app.StepUntil(() => barrier.Contains("after release"), "the probe's snapshot");
        probe.Stop();

        Assert.Equal(["fs", "fs", "changed"], nicks);
        Assert.Equal(0, _app.Platform.Documents.Channel.ActiveListenCount);
        Assert.False(_firestore.IsListening);
    }

    [Fact]
    public void ASecondSignedInUserGetsTheirOwnListenersStartedProfileFirst()
    {
        _fixture.Server.Documents.Set("userProfiles/fs-second", Map("nick", "second"));
        var order = new List<string>();
        var nicks = new List<object?>();
        _firestore.OnProfileUpdate += map => { order.Add("profile"); nicks.Add(map["nick"]); };
        _firestore.OnConfigUpdate += _ => order.Add("config");
        _firestore.OnQuizUpdate += _ => order.Add("quiz");
        _firestore.Initialize("fs-user");
        _app.StepUntil(() => order.Count == 3, "the first user's snapshots");

        _firestore.Release();
        SignInAnew("fs-second");
        _firestore.Initialize("fs-second");
        _app.StepUntil(() => order.Count == 6, "the second user's snapshots");
        _fixture.Server.Documents.Set("userProfiles/fs-user", Map("nick", "first changed"));
        _fixture.Server.Documents.Set("userProfiles/fs-second", Map("nick", "second changed"));
        _app.StepUntil(() => nicks.Contains("second changed"), "the second user's change");

        // Each sign-in's first frames come profile, configuration, show; the first user's profile is no longer followed.
        Assert.Equal(["profile", "config", "quiz", "profile", "config", "quiz", "profile"], order);
        Assert.Equal(["fs", "second", "second changed"], nicks);
        Assert.Equal(3, _app.Platform.Documents.Channel.ActiveListenCount);
        Assert.DoesNotContain(_app.Pushed, l => l.Contains("PermissionDenied", StringComparison.Ordinal));
    }

    [Fact]
    public void ADeletedConfigurationDeliversNothingAndTheConfigurationKeepsItsValues()
    {
        var kept = _fixture.Server.Documents.Get("config/feature").Data!;
        ServiceProvider.Register<ConfigService>();
        var config = ServiceProvider.Get<ConfigService>()!;
        config.AlertPopup = new Services.RecordingAlertPopup();
        var configs = 0;
        var quizzes = 0;
        _firestore.OnConfigUpdate += _ => configs++;
        _firestore.OnQuizUpdate += _ => quizzes++;
        try
        {
            _fixture.Server.Documents.Set("config/feature", Map("chat", true));
            _firestore.Initialize("fs-user");
            _app.StepUntil(() => configs == 1 && quizzes == 1, "the first snapshots");
            Assert.True(config.ChatEnabled);

            _fixture.Server.Documents.Delete("config/feature");
            // The show's change comes after the deletion on the same channel: once it is here, so was the deletion.
            _fixture.Server.Documents.Merge("quizes/active", Map("totalUsers", 7L));
            _app.StepUntil(() => quizzes == 2, "the show's change after the deletion");

            Assert.Equal(1, configs);
            Assert.True(config.ChatEnabled);
        }
        finally
        {
            _fixture.Server.Documents.Set("config/feature", kept);
        }
    }

    [Fact]
    public void AfterReleaseARewardsQueryNoLongerAsksForThePreviousUsersRewards()
    {
        _fixture.Server.Documents.Set("rewards/fs-r3", new Dictionary<string, object?> { ["userId"] = "fs-user", ["rewardStatus"] = "NONE" });
        (QuerySnapshot? Documents, Exception? Error)? signedIn = null, released = null;

        _firestore.Initialize("fs-user");
        _firestore.GetRewards(new List<object?> { "NONE" }, (documents, error) => signedIn = (documents, error));
        _app.StepUntil(() => signedIn is not null, "the signed-in answer");
        _firestore.Release();
        _firestore.GetRewards(new List<object?> { "NONE" }, (documents, error) => released = (documents, error));
        _app.StepUntil(() => released is not null, "the answer after release");

        Assert.Contains("rewards/fs-r3", signedIn!.Value.Documents!.Select(d => d.Path));
        Assert.Null(released!.Value.Documents);
    }

    [Fact]
    public void AListenerRefusalIsLoggedAndPushed()
    {
        _firestore.Initialize("fs-someone-else");

        _app.StepUntil(() => _app.Pushed.Any(l => l.Contains("ListenProfileUpdate PermissionDenied", StringComparison.Ordinal)), "the pushed refusal");

        // One refusal: one engine error line and one pushed line, both naming the listener and the code.
        Assert.Single(_app.Host.Log.Messages(LogLevel.Error), l => l.Contains("ListenProfileUpdate PermissionDenied", StringComparison.Ordinal));
        Assert.Single(_app.Pushed, l => l.Contains("ListenProfileUpdate PermissionDenied", StringComparison.Ordinal));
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
        _app.StepUntil(() => winnings is not null && none is not null && own is not null && theirs is not null, "every answer");

        Assert.Equal(["rewards/fs-r1"], winnings!.Value.Documents!.Select(d => d.Path));
        Assert.Null(winnings.Value.Error);
        Assert.Equal((null, null), none!.Value);
        Assert.Equal("fs", FirestoreService.GetValueFromSnapshot<string>(own!.Value.Snapshot, "nick"));
        Assert.Equal("", FirestoreService.GetValueFromSnapshot<string>(own.Value.Snapshot, "avatar"));
        Assert.Null(FirestoreService.GetValueFromSnapshot<string>(own.Value.Snapshot, "missing"));
        Assert.Null(theirs!.Value.Snapshot);
        Assert.Equal(BackendErrorCode.PermissionDenied, Assert.IsType<DocumentException>(theirs.Value.Error).ErrorCode);
    }
}
