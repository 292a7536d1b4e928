using TenvoraZuvo.LocalBackend.Auth;
using TenvoraZuvo.LocalBackend.Callables;
using TenvoraZuvo.LocalBackend.Documents;
using TenvoraZuvo.LocalBackend.Storage;

namespace TenvoraZuvo.LocalBackend;

/// <summary>
/// What the routes and handlers of one running back end share: settings, database, documents, tokens and the
/// function registry. Registered as a singleton service; one per start.
/// </summary>
public sealed class BackendRuntime
{
    internal BackendRuntime(
        string dataDirectory, BackendSettings settings, BackendDatabase database, DocumentStore documents,
        TokenService tokens, CallableRegistry functions, TimeProvider clock, Uri baseUrl)
    {
        DataDirectory = dataDirectory;
        Settings = settings;
        Database = database;
        Documents = documents;
        Tokens = tokens;
        Functions = functions;
        Clock = clock;
        BaseUrl = baseUrl;
        LoginThrottle = new WebSite.LoginThrottle(clock, settings.LoginAttempts, settings.LoginDelayMaxSeconds);
        PasswordHashing = new WebSite.PasswordHashLimiter(clock, Environment.ProcessorCount);
        FanOut = new Channel.ChannelFanOut(documents);
        Standings = new Functions.Standings.StandingsBoards(documents);
        Answers = new Functions.Quiz.AnswerIntake(database, Shows, clock);
    }

    public string DataDirectory { get; }

    public BackendSettings Settings { get; }

    public BackendDatabase Database { get; }

    public DocumentStore Documents { get; }

    public TokenService Tokens { get; }

    public CallableRegistry Functions { get; }

    public TimeProvider Clock { get; }

    /// <summary>The loopback address clients reach this back end at, e.g. http://127.0.0.1:5123/.</summary>
    public Uri BaseUrl { get; }

    /// <summary>The web site's count of wrong passwords per account.</summary>
    public WebSite.LoginThrottle LoginThrottle { get; }

    /// <summary>Where every password hash of the web site runs (login, register, reset).</summary>
    public WebSite.PasswordHashLimiter PasswordHashing { get; }

    /// <summary>The social-login credential check of each provider (none until one is plugged in).</summary>
    public WebSite.SocialCredentialChecks SocialChecks { get; init; } = new();

    public bool DevRoutesEnabled => Settings.EnableDevRoutes;

    /// <summary>The key every request to a development route must carry; made at each start, null with the routes off.</summary>
    public string? DevKey { get; init; }

    /// <summary>The key every request to an identity stand-in must carry; made at each start.</summary>
    public string IdentityKey { get; init; } = "";

    /// <summary>The open event channels per user, against <see cref="BackendSettings.MaxChannelsPerUser"/>.</summary>
    internal Channel.ChannelCounts Channels { get; } = new();

    /// <summary>Hands each committed change of a listened document to its channel listeners.</summary>
    internal Channel.ChannelFanOut FanOut { get; }

    /// <summary>Both leaderboards, kept between score changes.</summary>
    public Functions.Standings.StandingsBoards Standings { get; }

    /// <summary>The show on air, as its runner publishes it for the functions.</summary>
    public Show.ShowBoard Shows { get; } = new();

    /// <summary>Where the answers of the show on air are taken and stored.</summary>
    public Functions.Quiz.AnswerIntake Answers { get; }
}
