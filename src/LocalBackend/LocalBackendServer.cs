using System.Net;
using System.Buffers.Text;
using System.Net.Sockets;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using TenvoraZuvo.LocalBackend.Auth;
using TenvoraZuvo.LocalBackend.Callables;
using TenvoraZuvo.LocalBackend.Channel;
using TenvoraZuvo.LocalBackend.Documents;
using TenvoraZuvo.LocalBackend.FileStorage;
using TenvoraZuvo.LocalBackend.Functions;
using TenvoraZuvo.LocalBackend.Functions.Teams;
using TenvoraZuvo.LocalBackend.Http;
using TenvoraZuvo.LocalBackend.Kernel;
using TenvoraZuvo.LocalBackend.Show;
using TenvoraZuvo.LocalBackend.Storage;
using TenvoraZuvo.LocalBackend.WebSite;

namespace TenvoraZuvo.LocalBackend;

/// <summary>
/// The local back end, started in-process (by the app, the tests and the benchmarks) or by its own program.
/// It listens on 127.0.0.1 only. <see cref="RestartAsync"/> stops it and starts it again on the same port and
/// data folder, keeping the registered functions.
/// </summary>
public sealed class LocalBackendServer : IAsyncDisposable
{
    private readonly LocalBackendOptions _options;
    private readonly SemaphoreSlim _gate = new(1, 1);
    private WebApplication? _app;
    private BackendRuntime? _runtime;

    private LocalBackendServer(LocalBackendOptions options, string dataDirectory)
    {
        _options = options;
        DataDirectory = dataDirectory;
    }

    /// <summary>The data folder (absolute).</summary>
    public string DataDirectory { get; }

    /// <summary>The port it listens on; fixed at the first start, kept by restarts.</summary>
    public int Port { get; private set; }

    /// <summary>e.g. http://127.0.0.1:5123/</summary>
    public Uri BaseUrl => new("http://127.0.0.1:" + Port.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/");

    /// <summary>The server functions by name; survives restarts, so handlers added by tests stay.</summary>
    public CallableRegistry Functions { get; } = new();

    /// <summary>The social-login credential checks; survive restarts like <see cref="Functions"/>.</summary>
    public WebSite.SocialCredentialChecks SocialChecks { get; } = new();

    /// <summary>The running instance's shared state; replaced by each restart.</summary>
    public BackendRuntime Runtime => _runtime ?? throw new InvalidOperationException("The back end is not running.");

    public DocumentStore Documents => Runtime.Documents;

    public TokenService Tokens => Runtime.Tokens;

    public bool IsRunning => _app is not null;

    /// <summary>The running instance's HTTP connections against their budget (null when it is not running).</summary>
    internal Hosting.IdleConnections? HttpConnections => _app?.Services.GetService<Hosting.IdleConnections>();

    /// <summary>The running instance's services (null when it is not running).</summary>
    internal IServiceProvider? ServerServices => _app?.Services;

    /// <summary>The running instance's chat broker (null when it is not running).</summary>
    internal Chat.ChatBroker? ChatBroker => _app?.Services.GetService<Chat.ChatBroker>();

    /// <summary>The hosted services the running instance started (none when it is not running).</summary>
    internal IReadOnlyList<Type> HostedServiceTypes =>
        _app?.Services.GetServices<IHostedService>().Select(s => s.GetType()).ToList() ?? [];

    /// <summary>
    /// The key the development routes want in <see cref="Wire.WireRoutes.DevKeyHeader"/>: random, made at each start;
    /// null when they are off. Hand it to in-process callers directly.
    /// </summary>
    public string? DevKey => _runtime?.DevKey;

    /// <summary>How long a kept-alive HTTP connection may wait for its next request (its first one too).</summary>
    public static readonly TimeSpan KeepAliveTimeout = TimeSpan.FromSeconds(30);

    /// <summary>How long a request's headers may take to arrive once its first byte has.</summary>
    public static readonly TimeSpan RequestHeadersTimeout = TimeSpan.FromSeconds(10);

    /// <summary>The slowest a request body may arrive, on average, once <see cref="MinRequestBodyGrace"/> has passed.</summary>
    public const int MinRequestBodyBytesPerSecond = 16 * 1024;

    /// <summary>How long a request body may take before its rate is checked (Kestrel takes no grace of 1 second or less).</summary>
    public static readonly TimeSpan MinRequestBodyGrace = TimeSpan.FromSeconds(2);

    /// <summary>The file a standalone back end writes its development key to (mode 600).</summary>
    public const string DevKeyFileName = "dev-key";

    /// <summary>
    /// The key the identity stand-ins want in <see cref="Wire.IdentityPaths.KeyHeader"/>: random, made at each start, so
    /// only the game that started this back end (or read <see cref="IdentityKeyFileName"/>) plays the providers' consent.
    /// </summary>
    public string? IdentityKey => _runtime?.IdentityKey;

    /// <summary>The file a standalone back end writes its identity key to (mode 600).</summary>
    public const string IdentityKeyFileName = "identity-key";

    /// <summary>Starts a back end; answers once it accepts connections.</summary>
    /// <exception cref="InvalidDataException">The settings or key file in the data folder is not valid.</exception>
    public static async Task<LocalBackendServer> StartAsync(LocalBackendOptions options, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        string dataDirectory = Path.GetFullPath(options.DataDirectory);
        var server = new LocalBackendServer(options, dataDirectory);
        await server.StartCoreAsync(cancellation);
        return server;
    }

    /// <summary>Stops accepting, closes every connection and the database. Calling it again does nothing.</summary>
    public async Task StopAsync()
    {
        await _gate.WaitAsync();
        try
        {
            await StopCoreAsync();
        }
        finally
        {
            _gate.Release();
        }
    }

    /// <summary>
    /// Stops at once, for a process that is leaving: open connections are cut rather than drained, while the background
    /// services still finish their current step, so the database closes after their last write. The port is free when
    /// it answers. Calling it again does nothing.
    /// </summary>
    public async Task StopNowAsync()
    {
        await _gate.WaitAsync();
        try
        {
            await StopCoreAsync(drainConnections: false);
        }
        finally
        {
            _gate.Release();
        }
    }

    /// <summary>Stops (if running) and starts again on the same port and data folder.</summary>
    public async Task RestartAsync(CancellationToken cancellation = default)
    {
        await _gate.WaitAsync(cancellation);
        try
        {
            await StopCoreAsync();
            await StartCoreAsync(cancellation, holdingGate: true);
        }
        finally
        {
            _gate.Release();
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync();

    private async Task StartCoreAsync(CancellationToken cancellation, bool holdingGate = false)
    {
        if (!holdingGate) await _gate.WaitAsync(cancellation);
        try
        {
            if (_app is not null) return;
            PrivateFiles.EnsureFolder(DataDirectory);
            var settings = BackendSettings.LoadOrCreate(DataDirectory);
            DataFolderModes.Tighten(DataDirectory, settings);
            if (_options.EnableDevRoutes is bool dev) settings = settings with { EnableDevRoutes = dev };
            if (_options.S2SAuthSecret is { } secret) settings = settings with { S2SAuthSecret = secret };
            if (_options.EnableTestIdSignIn is bool testIds) settings = settings with { EnableTestIdSignIn = testIds };
            settings = settings with
            {
                Show = settings.Show with
                {
                    Enabled = _options.ShowsEnabled ?? settings.Show.Enabled,
                    FirstShowDelaySeconds = _options.FirstShowDelaySeconds ?? settings.Show.FirstShowDelaySeconds,
                    TimeScale = _options.ShowTimeScale ?? settings.Show.TimeScale,
                },
            };
            settings.Show.Validate("the start options");
            var keys = SigningKeys.LoadOrCreate(Path.Combine(DataDirectory, settings.KeysFile));
            string? devKey = settings.EnableDevRoutes ? Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32)) : null;
            WriteKeyFile(DevKeyFileName, _options.WriteDevKeyFile ? devKey : null);
            string identityKey = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));
            WriteKeyFile(IdentityKeyFileName, _options.WriteIdentityKeyFile ? identityKey : null);
            string databaseFile = Path.Combine(DataDirectory, settings.DatabaseFile);
            // SQLite gives the -wal and -shm files the database file's mode.
            PrivateFiles.CreateEmpty(databaseFile);
            PrivateFiles.Restrict(databaseFile + "-wal");
            PrivateFiles.Restrict(databaseFile + "-shm");
            FileStore.PrepareFolder(DataDirectory);
            int wantedPort = Port != 0 ? Port : _options.Port ?? settings.Port;

            for (int attempt = 0; ; attempt++)
            {
                int port = wantedPort != 0 ? wantedPort : FreeLoopbackPort();
                var database = BackendDatabase.Open(databaseFile);
                WebApplication? app = null;
                AnswerIntake? answers = null;
                try
                {
                    UserNickIndex.BackfillIfPending(database);
                    NameKeyBackfill.RunIfPending(database);
                    var documents = new DocumentStore(database, _options.Clock);
                    var tokens = new TokenService(keys, database, settings, _options.Clock);
                    var runtime = new BackendRuntime(DataDirectory, settings, database, _options.Clock,
                        new Uri("http://127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/"))
                    {
                        DevKey = devKey,
                        IdentityKey = identityKey,
                    };
                    answers = AddParts(runtime, documents, tokens);
                    SeedData.Apply(database, documents, runtime.BaseUrl, _options.Clock);
                    // A show cut off keeps its acknowledged answers, whether or not a runner closes it.
                    Show.ShowDocuments.FoldLeftovers(documents, answers);
                    DefaultTeams.MendStored(database, documents);
                    TeamDocuments.MendComingShow(database, documents);
                    // Without a runner no show starts: the lobby must not count down to one.
                    if (!settings.Show.Enabled) Show.ShowDocuments.EndActive(documents);
                    cancellation.ThrowIfCancellationRequested();
                    BackendFeatures.RegisterFunctions(Functions, runtime);
                    app = BuildApp(runtime, port);
                    await app.StartAsync(cancellation);
                    _app = app;
                    _runtime = runtime;
                    Port = port;
                    return;
                }
                catch (IOException e) when (wantedPort == 0 && attempt < 5
                    && e.InnerException is SocketException or Microsoft.AspNetCore.Connections.AddressInUseException or null)
                {
                    // The free port was taken between picking and binding it: pick another.
                    if (app is not null) await app.DisposeAsync();
                    answers?.Dispose();
                    database.Dispose();
                }
                catch
                {
                    // Whatever started (the chat broker) must let go of its port too.
                    if (app is not null) await app.DisposeAsync();
                    answers?.Dispose();
                    database.Dispose();
                    throw;
                }
            }
        }
        finally
        {
            if (!holdingGate) _gate.Release();
        }
    }

    private async Task StopCoreAsync(bool drainConnections = true)
    {
        var app = _app;
        var runtime = _runtime;
        _app = null;
        _runtime = null;
        if (app is null) return;
        try
        {
            // A server stopped with its time already up aborts its connections instead of waiting for them.
            if (!drainConnections) await app.Services.GetRequiredService<IServer>().StopAsync(new CancellationToken(canceled: true));
            await app.StopAsync();
        }
        finally
        {
            await app.DisposeAsync();
            if (runtime is not null) await runtime.FanOut.StopAsync();
            runtime?.Answers.Dispose();
            runtime?.Database.Dispose();
            runtime?.PasswordHashing.Dispose();
        }
    }

    // The parts the features keep for one running back end, each read back through its folder's runtime property;
    // answers the answer intake, which a start that fails must close.
    private AnswerIntake AddParts(BackendRuntime runtime, DocumentStore documents, TokenService tokens)
    {
        runtime.Add(documents);
        runtime.Add(tokens);
        runtime.Add(Functions);
        runtime.Add(SocialChecks);
        runtime.Add(new WebSite.LoginThrottle(runtime.Clock, runtime.Settings.LoginAttempts, runtime.Settings.LoginDelayMaxSeconds));
        runtime.Add(new WebSite.PasswordHashLimiter(runtime.Clock, Environment.ProcessorCount));
        runtime.Add(new Channel.ChannelCounts());
        runtime.Add(new Channel.ChannelFanOut(documents));
        runtime.Add(new Functions.Standings.StandingsBoards(documents));
        var shows = runtime.Add(new ShowBoard());
        return runtime.Add(new AnswerIntake(runtime.Database, shows, runtime.Clock));
    }

    private WebApplication BuildApp(BackendRuntime runtime, int port)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = Environments.Production,
        });
        // Only our settings file configures the back end: no environment variables or stray appsettings files.
        builder.Configuration.Sources.Clear();
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(console => console.SingleLine = true);
        builder.Logging.SetMinimumLevel(_options.MinimumLogLevel);
        if (_options.LogProvider is { } provider) builder.Logging.AddProvider(provider);
        // The framework's own lines (a request's path, each result it writes) would drown the show's: at most its
        // warnings and errors show.
        var framework = (LogLevel)Math.Max((int)LogLevel.Warning, (int)_options.MinimumLogLevel);
        builder.Logging.AddFilter("Microsoft", framework);
        builder.Logging.AddFilter("System", framework);
        // Request lines would name every path; nothing there is needed in our log, and with the category off no
        // request opens a log scope either.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);
        // The outbox stands in for text messages: its lines show whatever the minimum level.
        builder.Logging.AddFilter(WebSite.VerificationCodes.OutboxLogCategory, LogLevel.Information);
        builder.Services.AddSingleton<IHostLifetime, EmbeddedHostLifetime>();
        builder.Services.AddHostedService<StorePruning>();
        builder.Services.AddSingleton(new Show.ShowRandomSource(_options.ShowRandom ?? new Random()));
        if (runtime.Settings.Show.Enabled) builder.Services.AddHostedService<Show.ShowRunner>();
        if (_options.HeapBudgetBytes is long budget)
        {
            builder.Services.AddSingleton(Hosting.HeapPacer.ForProcess(budget));
            builder.Services.AddHostedService<Hosting.HeapPacing>();
        }
        var connections = _options.ConnectionBudget ?? Hosting.ConnectionBudget.ForProcess();
        BackendFeatures.AddServices(builder.Services, runtime, new ChatFeatureOptions(_options.ChatAppId, _options.ChatAppSecret, connections.Broker));
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = TimeSpan.FromSeconds(3));
        builder.Services.AddSingleton(services => new CutOffBodies(runtime.Clock,
            services.GetRequiredService<ILoggerFactory>().CreateLogger("TenvoraZuvo.LocalBackend.Http")));
        builder.Services.AddSingleton(services => new Hosting.IdleConnections(connections.Http,
            services.GetRequiredService<ILoggerFactory>().CreateLogger("TenvoraZuvo.LocalBackend.Http")));
        // Registered after Kestrel's own socket transport, so Kestrel binds with this one.
        builder.Services.AddSingleton<Microsoft.AspNetCore.Connections.IConnectionListenerFactory>(services =>
            new Hosting.BudgetedSocketTransport(services.GetRequiredService<Hosting.IdleConnections>(),
                services.GetRequiredService<Microsoft.Extensions.Options.IOptions<Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets.SocketTransportOptions>>().Value,
                services.GetRequiredService<Microsoft.AspNetCore.Connections.IMemoryPoolFactory<byte>>(),
                services.GetRequiredService<ILoggerFactory>()));
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = RequestBodies.ServerLimitFor(BodyCaps.Within(BodyCaps.LargestRead, runtime.Settings.MaxRequestBytes));
            // Kestrel's own deadlines for idle connections: one between requests, one for a request's headers. Its
            // cap on connections is left off, as it refuses the newcomer: the transport's budget closes the
            // longest-idle connection instead.
            kestrel.Limits.KeepAliveTimeout = _options.KeepAliveTimeout ?? KeepAliveTimeout;
            kestrel.Limits.RequestHeadersTimeout = RequestHeadersTimeout;
            // A body must keep coming at a rate any client on this machine beats by far: a connection that trickles
            // one in is closed rather than left holding its place.
            kestrel.Limits.MinRequestBodyDataRate = new MinDataRate(MinRequestBodyBytesPerSecond, MinRequestBodyGrace);
            kestrel.Listen(IPAddress.Loopback, port, listen =>
            {
                var idle = listen.ApplicationServices.GetRequiredService<Hosting.IdleConnections>();
                listen.Use(next => connection => idle.ServeAsync(connection, next));
            });
        });
        var app = builder.Build();
        Hosting.DescriptorLimit.LogAtStart(app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("TenvoraZuvo.LocalBackend.Http"), connections);
        runtime.FanOut.Start(app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("TenvoraZuvo.LocalBackend.Channel"));
        var idleConnections = app.Services.GetRequiredService<Hosting.IdleConnections>();
        app.Use(idleConnections.TrackRequestAsync);
        RequestGuard.Use(app, runtime.BaseUrl.Port);
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(30) });
        BackendFeatures.MapRoutes(app, runtime);
        return app;
    }

    private static int FreeLoopbackPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    // A standalone back end leaves its keys where the app can read them (--dev-key-file, --identity-key-file); a stale
    // key never stays behind.
    private void WriteKeyFile(string name, string? key)
    {
        string path = Path.Combine(DataDirectory, name);
        if (key is not null) PrivateFiles.WriteAllText(path, key);
        else if (File.Exists(path)) File.Delete(path);
    }
}
