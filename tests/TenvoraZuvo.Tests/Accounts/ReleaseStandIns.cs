using TenvoraZuvo.App;
using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Chat.Screens;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Quiz;
using TenvoraZuvo.App.Quiz.Rewards;
using TenvoraZuvo.App.Quiz.Standings;
using TenvoraZuvo.App.Teams;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Tests.Accounts;

/// <summary>Stand-ins of the eleven per-user services that write "release {service}" when released.</summary>
public static class ReleaseStandIns
{
    /// <summary>
    /// The sequence the release must follow, not the sequence of registration. The names are also
    /// the values for leaveOut, so each must equal the type name of its service.
    /// </summary>
    public static readonly string[] Order =
    [
        "ChatService", "FirestoreService", "LeaderboardService", "QuizService", "StorageService", "TeamsService",
        "UserService", "AnalyticsService", "StreamingService", "ClientErrorService", "RewardsService",
    ];

    /// <summary>
    /// Registers every stand-in under its service's type on a host object of its own; the one named
    /// <paramref name="leaveOut"/> (a name of <see cref="Order"/>) stays unregistered.
    /// </summary>
    public static void RegisterAll(string? leaveOut = null)
    {
        var host = new GameObject("release stand-ins");
        void Put<TService>(TService standIn) where TService : class
        {
            if (typeof(TService).Name != leaveOut) ServiceProvider.RegisterWithoutAddComponent(standIn);
        }
        Put<ChatService>(host.AddComponent<Chat>());
        Put<FirestoreService>(host.AddComponent<Firestore>());
        Put<LeaderboardService>(host.AddComponent<Leaderboard>());
        Put<QuizService>(host.AddComponent<Quiz>());
        Put<StorageService>(host.AddComponent<Storage>());
        Put<TeamsService>(host.AddComponent<Teams>());
        Put<UserService>(host.AddComponent<User>());
        // The accounts host registers the real analytics for the sign-ups it reports; the stand-in takes its place.
        if (ServiceProvider.IsRegistered<AnalyticsService>()) ServiceProvider.Unregister<AnalyticsService>();
        // The real analytics is already unregistered here, so leaving out AnalyticsService leaves
        // no analytics at all.
        Put<AnalyticsService>(host.AddComponent<Analytics>());
        Put<StreamingService>(host.AddComponent<Streaming>());
        Put<ClientErrorService>(host.AddComponent<ClientError>());
        Put<RewardsService>(host.AddComponent<Rewards>());
        AppComposition.RegisterSeams();
    }

    /// <summary>
    /// The "release " prefix is what tests filter the log by and cut off, so changing it here
    /// empties their lists.
    /// </summary>
    private static void Released(string service) => EngineLog.Info("release " + service);

    public sealed class Chat : ChatService { public override void Release() => Released(nameof(ChatService)); }

    public sealed class Firestore : FirestoreService { public override void Release() => Released(nameof(FirestoreService)); }

    public sealed class Leaderboard : LeaderboardService { public override void Release() => Released(nameof(LeaderboardService)); }

    public sealed class Quiz : QuizService { public override void Release() => Released(nameof(QuizService)); }

    public sealed class Storage : StorageService { public override void Release() => Released(nameof(StorageService)); }

    public sealed class Teams : TeamsService { public override void Release() => Released(nameof(TeamsService)); }

    public sealed class User : UserService { public override void Release() => Released(nameof(UserService)); }

    public sealed class Analytics : AnalyticsService { public override void Release() => Released(nameof(AnalyticsService)); }

    public sealed class Streaming : StreamingService { public override void Release() => Released(nameof(StreamingService)); }

    public sealed class ClientError : ClientErrorService { public override void Release() => Released(nameof(ClientErrorService)); }

    public sealed class Rewards : RewardsService { public override void Release() => Released(nameof(RewardsService)); }
}
