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
        ServiceProvider.Get<FirestoreService>()?.Initialize(userId);
        ServiceProvider.Get<UserService>()?.Initiaze(userId);
        ServiceProvider.Get<QuizService>()?.Initialize();
        ServiceProvider.Get<StorageService>()?.Initialize(userId);
        ServiceProvider.Get<LeaderboardService>()?.Initialize(userId);
        ServiceProvider.Get<AnalyticsService>()?.Initialize(userId);
        ServiceProvider.Get<ChatService>()?.Initialize(userId);
        ServiceProvider.Get<RewardsService>()?.Initialize();
    }

    /// <summary>Releases the per-user services, in their order.</summary>
    public static void Release()
    {
        ServiceProvider.Get<ChatService>()?.Release();
        ServiceProvider.Get<FirestoreService>()?.Release();
        ServiceProvider.Get<LeaderboardService>()?.Release();
        ServiceProvider.Get<QuizService>()?.Release();
        ServiceProvider.Get<StorageService>()?.Release();
        ServiceProvider.Get<TeamsService>()?.Release();
        ServiceProvider.Get<UserService>()?.Release();
        ServiceProvider.Get<AnalyticsService>()?.Release();
        ServiceProvider.Get<StreamingService>()?.Release();
        ServiceProvider.Get<ClientErrorService>()?.Release();
        ServiceProvider.Get<RewardsService>()?.Release();
    }
}
