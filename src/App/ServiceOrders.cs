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
/// The app's services after the start-up's own (the dispatcher, the REST client and the scene's audio service, which
/// <see cref="Bootstrap"/> registers first): each one's place in the splash's registration, in the start after a
/// sign-in and in the release that ends a stay, and the seams it provides for core. <see cref="AppServices"/> and
/// <see cref="SessionServices"/> take their orders from here. Main thread only.
/// </summary>
public static class ServiceOrders
{
    /// <summary>Every row, in the splash's registration order.</summary>
    public static IReadOnlyList<ServiceRow> Registration { get; } =
    [
        new ServiceRow<AuthService>(1, ServiceStay.WholeRun),
        new ServiceRow<StorageService>(2, ServiceStay.PerUser)
            .StartsAt(4, (storage, userId) => storage.Initialize(userId))
            .ReleasesAt(5, storage => storage.Release()),
        // Before the configuration, quiz, user and teams services: their enable hooks follow its document events.
        new ServiceRow<FirestoreService>(3, ServiceStay.PerUser)
            .StartsAt(1, (firestore, userId) => firestore.Initialize(userId))
            .ReleasesAt(2, firestore => firestore.Release()),
        new ServiceRow<CloudFunctionsService>(4, ServiceStay.WholeRun),
        new ServiceRow<AnalyticsService>(5, ServiceStay.PerUser)
            .StartsAt(6, (analytics, userId) => analytics.Initialize(userId))
            .ReleasesAt(8, analytics => analytics.Release()),
        new ServiceRow<NotificationService>(6, ServiceStay.WholeRun),
        new ServiceRow<ConfigService>(7, ServiceStay.WholeRun),
        new ServiceRow<DeepLinkService>(8, ServiceStay.WholeRun),
        new ServiceRow<StreamingService>(9, ServiceStay.ReleasedOnly)
            .ReleasesAt(9, streaming => streaming.Release()),
        new ServiceRow<MediaService>(10, ServiceStay.WholeRun),
        new ServiceRow<TimeService>(11, ServiceStay.WholeRun),
        new ServiceRow<ClientErrorService>(12, ServiceStay.ReleasedOnly)
            .ReleasesAt(10, errors => errors.Release()),
        // The quiz rules, the video service and the user service read the show through its seams.
        new ServiceRow<QuizService>(13, ServiceStay.PerUser)
            .StartsAt(3, (quiz, _) => quiz.Initialize())
            .ReleasesAt(4, quiz => quiz.Release())
            .Provides<IQuizStateSource>(quiz => quiz)
            .Provides<IQuizStateDataSource>(quiz => quiz),
        new ServiceRow<RewardsService>(14, ServiceStay.PerUser)
            .StartsAt(8, (rewards, _) => rewards.Initialize())
            .ReleasesAt(11, rewards => rewards.Release()),
        // The toolbox's support mail and the document service's caller read the signed-in user through its seam.
        new ServiceRow<UserService>(15, ServiceStay.PerUser)
            .StartsAt(2, (user, userId) => user.Initiaze(userId))
            .ReleasesAt(7, user => user.Release())
            .Provides<IUserProfileSource>(user => user),
        // The profile screens read the own ranking through its seam.
        new ServiceRow<LeaderboardService>(16, ServiceStay.PerUser)
            .StartsAt(5, (leaderboard, userId) => leaderboard.Initialize(userId))
            .ReleasesAt(3, leaderboard => leaderboard.Release())
            .Provides<IOwnStandingsSource>(leaderboard => leaderboard),
        // The show's participation panel reads the teams through its seam.
        new ServiceRow<TeamsService>(17, ServiceStay.ReleasedOnly)
            .ReleasesAt(6, teams => teams.Release())
            .Provides<ITeamNameSource>(teams => teams),
        // The chat kit's own service, which the app's chat glue takes when it is enabled.
        new ServiceRow<VocoraService>(18, ServiceStay.WholeRun),
        new ServiceRow<ChatService>(19, ServiceStay.PerUser)
            .StartsAt(7, (chat, userId) => chat.Initialize(userId))
            .ReleasesAt(1, chat => chat.Release()),
    ];

    /// <summary>The rows the start after a sign-in calls, in its order.</summary>
    public static IReadOnlyList<ServiceRow> StartOrder { get; } =
        Registration.Where(row => row.Started != null).OrderBy(row => row.Started).ToList();

    /// <summary>The rows the release at the end of a stay calls, in its order.</summary>
    public static IReadOnlyList<ServiceRow> ReleaseOrder { get; } =
        Registration.Where(row => row.Released != null).OrderBy(row => row.Released).ToList();
}
