using TenvoraZuvo.App;
using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Quiz;
using TenvoraZuvo.App.Quiz.Standings;
using TenvoraZuvo.App.Teams;
using TenvoraZuvo.Tests.Shared;

namespace TenvoraZuvo.Tests.Core;

/// <summary>
/// The one table of the app's services: every service the splash registers has a place in both per-user orders or is
/// named as taking none; the three orders are the app's; and the seams for core come from the composition, right after
/// the service that provides them, not from the services themselves.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ServiceOrdersTests : IDisposable
{
    private readonly ServiceHost _host = new();

    public void Dispose() => _host.Dispose();

    private static List<string> Names(IEnumerable<ServiceRow> rows) => rows.Select(row => row.Service.Name).ToList();

    [Fact]
    public void EveryRegisteredServiceIsInBothPerUserOrdersOrNamedAsTakingNoPartInOne()
    {
        var faults = new List<string>();
        foreach (var row in ServiceOrders.Registration)
        {
            var (start, release) = row.Stay switch
            {
                ServiceStay.PerUser => (true, true),
                ServiceStay.ReleasedOnly => (false, true),
                _ => (false, false),
            };
            if ((row.Started != null) != start) faults.Add(row.Service.Name + (start ? " has no place in the start" : " has a place in the start"));
            if ((row.Released != null) != release) faults.Add(row.Service.Name + (release ? " has no place in the release" : " has a place in the release"));
        }
        // Each order's places run from 1 without a gap or a place taken twice.
        void Places(string order, IEnumerable<int?> places)
        {
            var taken = places.Where(place => place != null).Select(place => place!.Value).Order().ToList();
            if (!taken.SequenceEqual(Enumerable.Range(1, taken.Count))) faults.Add(order + " places are " + string.Join(",", taken));
        }
        Places("registration", ServiceOrders.Registration.Select(row => (int?)row.Registered));
        Places("start", ServiceOrders.Registration.Select(row => row.Started));
        Places("release", ServiceOrders.Registration.Select(row => row.Released));
        Assert.Equal(Enumerable.Range(1, ServiceOrders.Registration.Count), ServiceOrders.Registration.Select(row => row.Registered));

        Assert.Empty(faults);
    }

    public static TheoryData<string, string[]> Orders => new()
    {
        // The splash's registration of the services, in its order. The chat kit's own service comes right before the
        // app's chat glue, which takes it when enabled.
        {
            "registration",
            [
                "AuthService", "StorageService", "FirestoreService", "CloudFunctionsService", "AnalyticsService",
                "NotificationService", "ConfigService", "DeepLinkService", "StreamingService", "MediaService", "TimeService",
                "ClientErrorService", "QuizService", "RewardsService", "UserService", "LeaderboardService", "TeamsService",
                "VocoraService", "ChatService",
            ]
        },
        // The services' start once a user has signed in, in its order.
        {
            "start",
            [
                "FirestoreService", "UserService", "QuizService", "StorageService", "LeaderboardService", "AnalyticsService",
                "ChatService", "RewardsService",
            ]
        },
        // The services' release when the user's stay ends (a log-out or a restart), in its order.
        {
            "release",
            [
                "ChatService", "FirestoreService", "LeaderboardService", "QuizService", "StorageService", "TeamsService",
                "UserService", "AnalyticsService", "StreamingService", "ClientErrorService", "RewardsService",
            ]
        },
        // The services that live through the whole run and take part in neither.
        {
            "not per-user",
            [
                "AuthService", "CloudFunctionsService", "NotificationService", "ConfigService", "DeepLinkService",
                "MediaService", "TimeService", "VocoraService",
            ]
        },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void EachOrderIsTheAppsOwn(string order, string[] expected)
    {
        var rows = order switch
        {
            "registration" => ServiceOrders.Registration,
            "start" => ServiceOrders.StartOrder,
            "release" => ServiceOrders.ReleaseOrder,
            "not per-user" => ServiceOrders.Registration.Where(row => row.Stay == ServiceStay.WholeRun).ToList(),
            _ => throw new ArgumentOutOfRangeException(nameof(order), order, null),
        };

        Assert.Equal(expected, Names(rows));
    }

    // The rules that make the orders right, checked beside the lists: a swap must keep both.
    public static TheoryData<string, string, string> Constraints => new()
    {
        // The configuration, quiz, user and teams services' enable hooks follow the documents service's events.
        { "registration", "FirestoreService", "ConfigService" },
        { "registration", "FirestoreService", "QuizService" },
        { "registration", "FirestoreService", "UserService" },
        { "registration", "FirestoreService", "TeamsService" },
        // The chat goes first when a stay ends: nothing else is released under an open chat.
        { "release", "ChatService", "*" },
    };

    [Theory]
    [MemberData(nameof(Constraints))]
    public void EachOrderKeepsTheRulesThatMakeItRight(string order, string before, string after)
    {
        var names = Names(order == "registration" ? ServiceOrders.Registration : ServiceOrders.ReleaseOrder);
        int first = names.IndexOf(before);
        Assert.True(first >= 0, before + " is not in the " + order);
        if (after == "*")
        {
            Assert.True(first == 0, before + " comes at " + (first + 1) + " of the " + order + ", not first");
            return;
        }
        int second = names.IndexOf(after);
        Assert.True(second >= 0, after + " is not in the " + order);
        Assert.True(first < second, before + " comes after " + after + " in the " + order);
    }

    [Fact]
    public void TheServicesRegistrationGivesEachSeamItsServiceAndRegistersInTheTablesOrder()
    {
        TestSettings.Register(new Dictionary<string, string>());

        AppServices.Register();

        var quiz = ServiceProvider.Require<QuizService>();
        Assert.Same(quiz, ServiceProvider.Require<IQuizStateSource>());
        Assert.Same(quiz, ServiceProvider.Require<IQuizStateDataSource>());
        Assert.Same(ServiceProvider.Require<LeaderboardService>(), ServiceProvider.Require<IOwnStandingsSource>());
        Assert.Same(ServiceProvider.Require<TeamsService>(), ServiceProvider.Require<ITeamNameSource>());
        Assert.Same(ServiceProvider.Require<UserService>(), ServiceProvider.Require<IUserProfileSource>());
        var seams = ServiceOrders.Registration.SelectMany(row => row.Seams.Select(seam => seam.Name + " " + row.Service.Name));
        Assert.Equal(
            ["IQuizStateSource QuizService", "IQuizStateDataSource QuizService", "IUserProfileSource UserService",
                "IOwnStandingsSource LeaderboardService", "ITeamNameSource TeamsService"],
            seams);
        var hosted = ServiceProvider.serviceGO!.Components.Select(component => component.GetType().Name).ToList();
        Assert.Equal(Names(ServiceOrders.Registration), hosted);
    }

    // Registered on its own, a service leaves its seams unregistered: only the composition registers them.
    [Fact]
    public void NoServiceRegistersASeamOfItsOwn()
    {
        ServiceProvider.Register<FirestoreService>();
        ServiceProvider.Register<QuizService>();
        ServiceProvider.Register<UserService>();
        ServiceProvider.Register<LeaderboardService>();
        ServiceProvider.Register<TeamsService>();

        Assert.False(ServiceProvider.IsRegistered<IUserProfileSource>());
        Assert.False(ServiceProvider.IsRegistered<IQuizStateSource>());
        Assert.False(ServiceProvider.IsRegistered<IQuizStateDataSource>());
        Assert.False(ServiceProvider.IsRegistered<IOwnStandingsSource>());
        Assert.False(ServiceProvider.IsRegistered<ITeamNameSource>());

        AppComposition.RegisterSeams();

        Assert.Same(ServiceProvider.Require<QuizService>(), ServiceProvider.Require<IQuizStateSource>());
        Assert.Same(ServiceProvider.Require<QuizService>(), ServiceProvider.Require<IQuizStateDataSource>());
        Assert.Same(ServiceProvider.Require<LeaderboardService>(), ServiceProvider.Require<IOwnStandingsSource>());
        Assert.Same(ServiceProvider.Require<TeamsService>(), ServiceProvider.Require<ITeamNameSource>());
        Assert.Same(ServiceProvider.Require<UserService>(), ServiceProvider.Require<IUserProfileSource>());
    }
}
