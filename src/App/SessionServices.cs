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
/// Each service is fetched at the moment it starts or releases; one that is not registered is skipped after the
/// locator's "not found" line, and the rest still run. Main thread only.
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
    public static void Start(string userId)
    {
        Logger.UserId = userId;
        ServiceProvider.Require<FirestoreService>().Initialize(userId);
        ServiceProvider.Require<UserService>().Initiaze(userId);
        ServiceProvider.Require<QuizService>().Initialize();
        ServiceProvider.Require<StorageService>().Initialize(userId);
        ServiceProvider.Require<LeaderboardService>().Initialize(userId);
        ServiceProvider.Require<AnalyticsService>().Initialize(userId);
        ServiceProvider.Require<ChatService>().Initialize(userId);
        ServiceProvider.Require<RewardsService>().Initialize();
    }

    /// <summary>Releases the per-user services, in their order.</summary>
    public static void Release()
    {
        ServiceProvider.Require<ChatService>().Release();
        ServiceProvider.Require<FirestoreService>().Release();
        ServiceProvider.Require<LeaderboardService>().Release();
        ServiceProvider.Require<QuizService>().Release();
        ServiceProvider.Require<StorageService>().Release();
        ServiceProvider.Require<TeamsService>().Release();
        ServiceProvider.Require<UserService>().Release();
        ServiceProvider.Require<AnalyticsService>().Release();
        ServiceProvider.Require<StreamingService>().Release();
        ServiceProvider.Require<ClientErrorService>().Release();
        ServiceProvider.Require<RewardsService>().Release();
    }
}
