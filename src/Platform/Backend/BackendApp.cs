using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Platform.Backend;

/// <summary>
/// The clients of one back end: authentication, callable functions, documents, file storage, analytics and push
/// messaging, all over one connection pool that <see cref="Dispose"/> closes. The storage, analytics and push clients
/// are made on first use. The first one created (or the one made default) is <see cref="DefaultInstance"/>.
/// </summary>
public sealed class BackendApp : IDisposable
{
    private static BackendApp? _default;
    private readonly BackendHttp _http;
    private readonly Lazy<StorageClient> _storage;
    private readonly Lazy<AnalyticsClient> _analytics;
    private readonly Lazy<PushMessagingClient> _push;

    private BackendApp(BackendClientOptions options)
    {
        Options = options;
        _http = new BackendHttp(options.BaseUrl);
        var mainThread = new MainThreadQueue(options.PostToMainThread);
        Auth = new AuthClient(_http, options);
        Functions = new FunctionsClient(_http, Auth, options.CallTimeout);
        Documents = new DocumentClient(_http, Auth, options, mainThread);
        _storage = new Lazy<StorageClient>(() => new StorageClient(this));
        _analytics = new Lazy<AnalyticsClient>(() => new AnalyticsClient(this));
        _push = new Lazy<PushMessagingClient>(() => new PushMessagingClient(this));
    }

    /// <summary>The default instance, or null before <see cref="Create"/>.</summary>
    public static BackendApp? DefaultInstance => Volatile.Read(ref _default);

    public BackendClientOptions Options { get; }

    public AuthClient Auth { get; }

    public FunctionsClient Functions { get; }

    public DocumentClient Documents { get; }

    /// <summary>The file storage, as the signed-in user.</summary>
    public StorageClient Storage => _storage.Value;

    /// <summary>The analytics events of this installation.</summary>
    public AnalyticsClient Analytics => _analytics.Value;

    /// <summary>The push messaging of this installation; made on first use, when it registers if auto-init is on.</summary>
    public PushMessagingClient Push => _push.Value;

    internal BackendHttp Http => _http;

    /// <summary>Creates the clients; <paramref name="makeDefault"/> replaces <see cref="DefaultInstance"/>.</summary>
    public static BackendApp Create(BackendClientOptions options, bool makeDefault = true)
    {
        ArgumentNullException.ThrowIfNull(options);
        var app = new BackendApp(options);
        if (makeDefault) Volatile.Write(ref _default, app);
        return app;
    }

    /// <summary>
    /// Checks that the back end answers; <paramref name="completion"/> runs once on the main thread with the status.
    /// </summary>
    public void CheckDependencies(Action<DependencyStatus> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        _ = Task.Run(async () =>
        {
            DependencyStatus status;
            try
            {
                var (code, _) = await _http.SendAsync(HttpMethod.Get, WireRoutes.Health.TrimStart('/'), null, null,
                    TimeSpan.FromSeconds(5), CancellationToken.None).ConfigureAwait(false);
                status = code == 200 ? DependencyStatus.Available : DependencyStatus.UnavailableOther;
            }
            catch (Exception e) when (BackendHttp.IsTransportFailure(e))
            {
                status = DependencyStatus.UnavailableUnreachable;
            }
            if (status != DependencyStatus.Available)
                Options.Log(LogLevel.Warning, "The back end at " + _http.BaseUrl + " is not available: " + status);
            Options.PostToMainThread(() => completion(status));
        });
    }

    /// <summary>Stops the listeners and closes connections; no longer the default afterwards.</summary>
    public void Dispose()
    {
        Interlocked.CompareExchange(ref _default, null, this);
        Documents.Dispose();
        _http.Dispose();
    }
}
