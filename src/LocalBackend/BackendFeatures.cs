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
using TenvoraZuvo.LocalBackend.Kernel;
using TenvoraZuvo.LocalBackend.LogCollector;
using TenvoraZuvo.LocalBackend.Push;
using TenvoraZuvo.LocalBackend.SignIn;
using TenvoraZuvo.LocalBackend.WebSite;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.LocalBackend;

/// <summary>
/// The back end's features in one list: each registers its services, maps its own route group and registers its own
/// functions. A new feature adds one line to each method here.
/// </summary>
public static class BackendFeatures
{
    /// <summary>
    /// The services of one running back end, registered once in its container; route handlers take the ones they need
    /// as parameters. Long-running work registers here as a hosted service on <see cref="BackendRuntime.Clock"/>
    /// (see <see cref="Hosting.ClockedBackgroundService"/>).
    /// </summary>
    /// <param name="chat">The chat's app credentials and its broker's connection cap.</param>
    public static void AddServices(IServiceCollection services, BackendRuntime runtime, ChatFeatureOptions chat)
    {
        services.AddSingleton(runtime);
        services.AddSingleton(runtime.Clock);
        services.AddSingleton(runtime.Settings);
        services.AddSingleton(runtime.Database);
        services.AddSingleton(runtime.Documents);
        services.AddSingleton(runtime.Tokens);
        services.AddSingleton(runtime.Functions);
        services.AddSingleton(_ => new PushHub(runtime));
        services.AddSingleton<IPushBinder>(s => s.GetRequiredService<PushHub>());
        services.AddSingleton(_ => new FileStore(runtime));
        // Loaded once per running back end, at the first use: the container creates a singleton only once.
        services.AddSingleton(_ => LogCollectorSettings.LoadOrCreate(runtime.DataDirectory));
        services.AddSingleton<LogCollector.CollectedLogs>();
        services.AddSingleton<Analytics.AnalyticsEvents>();
        Chat.ChatRoutes.AddServices(services, chat.AppId, chat.AppSecret, chat.MaxBrokerConnections);
    }

    public static void MapRoutes(WebApplication app, BackendRuntime runtime)
    {
        app.MapGet(WireRoutes.Health, () => Results.Text("ok"));
        AuthRoutes.Map(app);
        CallableRoutes.Map(app);
        DocumentRoutes.Map(app);
        ChannelRoutes.Map(app);
        MediaRoutes.Map(app, runtime.DataDirectory);
        StorageRoutes.Map(app);
        PushRoutes.Map(app);
        AnalyticsRoutes.Map(app);
        LogCollectorRoutes.Map(app);
        WebSiteRoutes.Map(app);
        Identity.IdentityRoutes.Map(app, runtime);
        ServerToServerRoutes.Map(app);
        Chat.ChatRoutes.Map(app);
        Stream.StreamRoutes.Map(app);
        if (runtime.DevRoutesEnabled) DevRoutes.Map(app);
        if (runtime.DevRoutesEnabled) PushRoutes.MapDev(app);
    }

    public static void RegisterFunctions(CallableRegistry registry, BackendRuntime runtime)
    {
        if (runtime.DevRoutesEnabled) DevFunctions.Register(registry);
        else DevFunctions.Unregister(registry);
        PushTopics.Register(registry);
        QuizFunctions.Register(registry);
        UserFunctions.Register(registry);
        StandingsFunctions.Register(registry);
        RewardFunctions.Register(registry);
        TeamFunctions.Register(registry);
    }
}
