using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Chat.Screens;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Quiz;
using TenvoraZuvo.App.Quiz.Rewards;
using TenvoraZuvo.App.Quiz.Standings;
using TenvoraZuvo.App.Teams;

namespace TenvoraZuvo.App;

/// <summary>
/// The per-user services and the order they start in when a sign-in completes and release in when the stay ends.
/// The sign-in raises <see cref="UserSignedInSignal"/> and <see cref="UserSignedOutSignal"/>; this list answers them.
/// The composition registers all of them: each list is looked up whole before its first service runs, so a missing one
/// throws <see cref="InvalidOperationException"/> naming its type and no service of that list has started or released.
/// Main thread only.
/// </summary>
public static class SessionServices
{
    /// <summary>Answers the two signals from now on; listening again changes nothing.</summary>
    public static void Listen()
    {
        var signedIn = Signals.Get<UserSignedInSignal>();
        signedIn.RemoveListener(Start);
        signedIn.AddListener(Start);
        var signedOut = Signals.Get<UserSignedOutSignal>();
        signedOut.RemoveListener(Release);
        signedOut.AddListener(Release);
    }

    /// <summary>Starts the per-user services for <paramref name="userId"/>, in their order.</summary>
    /// <exception cref="InvalidOperationException">One of them is not registered.</exception>
    public static void Start(string userId)
    {
        var firestore = ServiceProvider.Require<FirestoreService>();
        var user = ServiceProvider.Require<UserService>();
        var quiz = ServiceProvider.Require<QuizService>();
        var storage = ServiceProvider.Require<StorageService>();
        var leaderboard = ServiceProvider.Require<LeaderboardService>();
        var analytics = ServiceProvider.Require<AnalyticsService>();
        var chat = ServiceProvider.Require<ChatService>();
        var rewards = ServiceProvider.Require<RewardsService>();
        Logger.UserId = userId;
        firestore.Initialize(userId);
        user.Initiaze(userId);
        quiz.Initialize();
        storage.Initialize(userId);
        leaderboard.Initialize(userId);
        analytics.Initialize(userId);
        chat.Initialize(userId);
        rewards.Initialize();
    }

    /// <summary>Releases the per-user services, in their order.</summary>
    /// <exception cref="InvalidOperationException">One of them is not registered.</exception>
    public static void Release()
    {
        var chat = ServiceProvider.Require<ChatService>();
        var firestore = ServiceProvider.Require<FirestoreService>();
        var leaderboard = ServiceProvider.Require<LeaderboardService>();
        var quiz = ServiceProvider.Require<QuizService>();
        var storage = ServiceProvider.Require<StorageService>();
        var teams = ServiceProvider.Require<TeamsService>();
        var user = ServiceProvider.Require<UserService>();
        var analytics = ServiceProvider.Require<AnalyticsService>();
        var streaming = ServiceProvider.Require<StreamingService>();
        var errors = ServiceProvider.Require<ClientErrorService>();
        var rewards = ServiceProvider.Require<RewardsService>();
        chat.Release();
        firestore.Release();
        leaderboard.Release();
        quiz.Release();
        storage.Release();
        teams.Release();
        user.Release();
        analytics.Release();
        streaming.Release();
        errors.Release();
        rewards.Release();
    }
}
