using TenvoraZuvo.LocalBackend.Auth;
using TenvoraZuvo.LocalBackend.Callables;
using TenvoraZuvo.LocalBackend.Channel;
using TenvoraZuvo.LocalBackend.Dev;
using TenvoraZuvo.LocalBackend.Documents;
using TenvoraZuvo.LocalBackend.Functions.Quiz;
using TenvoraZuvo.LocalBackend.Functions.Rewards;
using TenvoraZuvo.LocalBackend.Functions.Standings;
using TenvoraZuvo.LocalBackend.Functions.Teams;
using TenvoraZuvo.LocalBackend.Functions.Users;
using TenvoraZuvo.LocalBackend.Media;
using TenvoraZuvo.LocalBackend.Analytics;
using TenvoraZuvo.LocalBackend.FileStorage;
using TenvoraZuvo.LocalBackend.LogCollector;
using TenvoraZuvo.LocalBackend.Push;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.LocalBackend;

/// <summary>
/// The back end's features in one list: each maps its own route group and registers its own functions.
/// A new feature adds one line to each method here.
/// </summary>
public static class BackendFeatures
{
    public static void MapRoutes(WebApplication app, BackendRuntime runtime)
    {
        app.MapGet(WireRoutes.Health, () => Results.Text("ok"));
        AuthRoutes.Map(app);
        CallableRoutes.Map(app);
        DocumentRoutes.Map(app);
        ChannelRoutes.Map(app);
        MediaRoutes.Map(app, runtime);
        StorageRoutes.Map(app);
        PushRoutes.Map(app);
        AnalyticsRoutes.Map(app);
        LogCollectorRoutes.Map(app);
        Chat.ChatRoutes.Map(app);
        if (runtime.DevRoutesEnabled) DevRoutes.Map(app);
        if (runtime.DevRoutesEnabled) PushRoutes.MapDev(app);
    }

    public static void RegisterFunctions(CallableRegistry registry, BackendRuntime runtime)
    {
        if (runtime.DevRoutesEnabled) DevFunctions.Register(registry);
        PushTopics.Register(registry);
        QuizFunctions.Register(registry);
        UserFunctions.Register(registry);
        StandingsFunctions.Register(registry);
        RewardFunctions.Register(registry);
        TeamFunctions.Register(registry);
    }
}
