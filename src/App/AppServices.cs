using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.App.Chat.Screens;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Quiz;
using TenvoraZuvo.App.Quiz.Rewards;
using TenvoraZuvo.App.Quiz.Standings;
using TenvoraZuvo.App.Teams;

namespace TenvoraZuvo.App;

/// <summary>
/// The app's services, registered in order once the splash's dependency check passes, then handed their
/// collaborators by <see cref="AppComposition.ComposeServices"/>. The splash's template hands <see cref="Register"/> to the splash.
/// Main thread only.
/// </summary>
public static class AppServices
{
    public static void Register()
    {
        ServiceProvider.Register<AuthService>();
        ServiceProvider.Register<StorageService>();
        ServiceProvider.Register<FirestoreService>();
        ServiceProvider.Register<CloudFunctionsService>();
        ServiceProvider.Register<AnalyticsService>();
        ServiceProvider.Register<NotificationService>();
        ServiceProvider.Register<ConfigService>();
        ServiceProvider.Register<DeepLinkService>();
        ServiceProvider.Register<StreamingService>();
        ServiceProvider.Register<MediaService>();
        ServiceProvider.Register<TimeService>();
        ServiceProvider.Register<ClientErrorService>();
        ServiceProvider.Register<QuizService>();
        ServiceProvider.Register<RewardsService>();
        ServiceProvider.Register<UserService>();
        ServiceProvider.Register<LeaderboardService>();
        ServiceProvider.Register<TeamsService>();
        ServiceProvider.Register<VocoraService>();
        ServiceProvider.Register<ChatService>();
        AppComposition.ComposeServices();
    }
}
