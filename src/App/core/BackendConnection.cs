using TenvoraZuvo.LocalBackend;
using TenvoraZuvo.Platform.Backend;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App.Core;

/// <summary>
/// Connects the app to its back end: by default a local back end started in this process on 127.0.0.1 at a free
/// port, keeping its data under the app's data folder, so a fresh machine plays without set-up; with
/// <see cref="BackendOptions.Url"/> an already running one (several windows can then share one show).
/// </summary>
public static class BackendConnection
{
    private static readonly Task<bool> _notStarted = Task.FromResult(false);
    private static LocalBackendServer? _server;
    private static Task<bool> _ready = _notStarted;
    private static Task<bool> _firstCheck = _notStarted;
    private static CancellationTokenSource? _stopping;
    private static PendingStart? _pending;
    private static Task _settled = Task.CompletedTask;
    private static Uri? _baseUrl;
    private static BackendReachability? _reachability;

    /// <summary>The in-process back end, when the app started one.</summary>
    public static LocalBackendServer? Server => Volatile.Read(ref _server);

    /// <summary>The back end's base address; null before <see cref="Ready"/> completes with true. Readable from any thread.</summary>
    public static Uri? BaseUrl
    {
        get => Volatile.Read(ref _baseUrl);
        private set => Volatile.Write(ref _baseUrl, value);
    }

    /// <summary>
    /// Completes when the connection started by <see cref="StartAsync"/> is made (true) or has failed (false); already
    /// false when nothing was started. Await it, never wait on it: the splash's dependency check waits here.
    /// </summary>
    public static Task<bool> Ready => Volatile.Read(ref _ready);

    /// <summary>
    /// Completes once the last start's own work has run to its end: its connection made or not, and its first check.
    /// A start called off by a stop before its task ended gets there only when that task ends.
    /// </summary>
    internal static Task StartSettled => Volatile.Read(ref _settled);

    /// <summary>
    /// The key of the back end's development routes: the in-process back end's own, or the one read from
    /// <see cref="BackendOptions.DevKeyFile"/> for a back end that already runs; null without either.
    /// </summary>
    public static string? DevKey { get; private set; }

    /// <summary>
    /// Completes once the first health check after <see cref="Ready"/> has its answer (true: the back end answered);
    /// already false when nothing was started. The splash reads the reachability only after it.
    /// </summary>
    public static Task<bool> FirstCheck => Volatile.Read(ref _firstCheck);

    /// <summary>
    /// Connects to the back end at <see cref="BackendOptions.Url"/> (only http and https are accepted) or starts the
    /// local back end on a worker thread, then creates the platform clients. Returns at once with <see cref="Ready"/>, so the
    /// window opens while the back end starts; with <paramref name="after"/>, the connection is made once that task has
    /// completed (the app passes its first presented frame), and <see cref="Ready"/> is pending until then. False when
    /// the back end could not be reached or started (logged), or when <see cref="StopAsync"/> came first; the app then
    /// runs as if offline. <paramref name="settings"/> gives the app's settings once the connection is being made (the
    /// in-process back end takes the app's signing key and chat app from them); without it, the defaults file.
    /// </summary>
    public static Task<bool> StartAsync(BackendOptions options, string dataDirectory, Task? after = null, Func<AppSettings>? settings = null) =>
        StartAsync(options, dataDirectory, after, null, settings);

    /// <summary>
    /// As <see cref="StartAsync(BackendOptions, string, Task?, Func{AppSettings}?)"/>; the first health check allows the back end
    /// <paramref name="firstAnswerWithin"/> for its first answer. Without it the in-process back end gets the time a
    /// cold start needs (the setting "backendFirstAnswerSeconds"), and a back end named by its address, which
    /// already runs, one check's time-out (<see cref="BackendOptions.CheckTimeout"/>, else the short
    /// <see cref="BackendReachability.FirstTimeout"/>).
    /// </summary>
    internal static Task<bool> StartAsync(BackendOptions options, string dataDirectory, Task? after, TimeSpan? firstAnswerWithin,
        Func<AppSettings>? settings = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        var appSettings = new Lazy<AppSettings>(settings ?? (() => AppSettings.Defaults));
        var stopping = new CancellationTokenSource();
        // A start before it keeps its own source: its worker may still hold the token.
        Interlocked.Exchange(ref _stopping, stopping);
        var token = stopping.Token;
        var start = new PendingStart();
        Interlocked.Exchange(ref _pending, start);
        // Nothing runs on a worker until the connection is to be made: a pending start costs the window's start only
        // this continuation. However `after` ends, the connection is made then, unless a stop called it off first: such
        // a stop ends Ready and FirstCheck itself (false), so a start whose `after` never ends (a run closed before its
        // first frame was presented) leaves nothing to wait for.
        var connect = (after ?? Task.CompletedTask).ContinueWith(
            _ => start.Begin() && !token.IsCancellationRequested ? ConnectAsync(options, dataDirectory, appSettings.Value, token) : Task.FromResult(false),
            CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
        var check = connect.ContinueWith(async connected =>
        {
            // Called off: nothing was connected, and the reachability is the next start's to set.
            if (!start.HasBegun) return false;
            var url = connected.IsCompletedSuccessfully && connected.Result ? BaseUrl : null;
            var checkTimeout = options.CheckTimeout ?? BackendReachability.FirstTimeout;
            var window = firstAnswerWithin ?? (Server != null ? appSettings.Value.BackendFirstAnswerWindow : checkTimeout);
            var reachability = url != null
                ? await BackendReachability.StartAsync(url, window, checkTimeout, token).ConfigureAwait(false)
                : BackendReachability.Unreachable();
            Interlocked.Exchange(ref _reachability, reachability)?.Dispose();
            Application.ReachabilityProvider = reachability;
            return reachability.Reachability != NetworkReachability.NotReachable;
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
        start.Follow(connect, check);
        Volatile.Write(ref _settled, check);
        Volatile.Write(ref _ready, start.Ready);
        Volatile.Write(ref _firstCheck, start.FirstCheck);
        return start.Ready;
    }

    /// <summary>
    /// Closes the clients and stops the in-process back end, if any: a start not yet begun does not begin, one under way
    /// is cancelled, and open connections to the back end are cut rather than drained (the app is leaving).
    /// </summary>
    public static async Task StopAsync()
    {
        var stopping = Interlocked.Exchange(ref _stopping, null);
        // A start still waiting for its task is called off here, on the caller's thread: nothing holds its token yet,
        // so the cancellation runs no callback, and the stop needs no pool thread (a close before the first frame was
        // presented sets up none). One under way is cancelled on the pool, as its callbacks may take a while.
        if (Interlocked.Exchange(ref _pending, null) is { } pending && pending.CallOff()) stopping?.Cancel();
        else if (stopping != null) await stopping.CancelAsync().ConfigureAwait(false);
        await Ready.ConfigureAwait(false);
        await FirstCheck.ConfigureAwait(false);
        stopping?.Dispose();
        Volatile.Write(ref _ready, _notStarted);
        Volatile.Write(ref _firstCheck, _notStarted);
        var reachability = Interlocked.Exchange(ref _reachability, null);
        if (reachability != null)
        {
            if (ReferenceEquals(Application.ReachabilityProvider, reachability)) Application.ReachabilityProvider = null;
            reachability.Dispose();
        }
        BackendApp.DefaultInstance?.Dispose();
        var server = Interlocked.Exchange(ref _server, null);
        BaseUrl = null;
        DevKey = null;
        if (server == null) return;
        try { await server.StopNowAsync().ConfigureAwait(false); }
        catch (Exception e) when (e is IOException or InvalidOperationException or ObjectDisposedException)
        {
            Logger.LogEngineWarning("The local back end did not stop cleanly: " + e.Message);
        }
    }

    /// <summary>
    /// One start's turn: it waits for its task, then either begins (the connection is made) or was called off by a stop
    /// first; whichever comes first holds. Ready and FirstCheck follow the start's own tasks, or end false at the call-off.
    /// </summary>
    private sealed class PendingStart
    {
        private const int Waiting = 0, Begun = 1, CalledOff = 2;
        private readonly TaskCompletionSource<bool> _ready = new();
        private readonly TaskCompletionSource<bool> _firstCheck = new();
        private int _state;

        public Task<bool> Ready => _ready.Task;

        public Task<bool> FirstCheck => _firstCheck.Task;

        public bool HasBegun => Volatile.Read(ref _state) == Begun;

        /// <summary>The start's task has ended: true when the connection is to be made, false when it was called off.</summary>
        public bool Begin() => Interlocked.CompareExchange(ref _state, Begun, Waiting) == Waiting;

        /// <summary>A stop: true when the start had not begun, which it now never does; its tasks end false here.</summary>
        public bool CallOff()
        {
            if (Interlocked.CompareExchange(ref _state, CalledOff, Waiting) != Waiting) return false;
            _ready.TrySetResult(false);
            _firstCheck.TrySetResult(false);
            return true;
        }

        public void Follow(Task<bool> connect, Task<bool> check)
        {
            connect.ContinueWith(static (t, s) => ((TaskCompletionSource<bool>)s!).TrySetFromTask(t), _ready,
                CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            check.ContinueWith(static (t, s) => ((TaskCompletionSource<bool>)s!).TrySetFromTask(t), _firstCheck,
                CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
    }

    private static async Task<bool> ConnectAsync(BackendOptions options, string dataDirectory, AppSettings settings, CancellationToken cancellation)
    {
        Uri? url = null;
        string identityKey;
        var (firstShowIn, showTimeScale) = (options.FirstShowInSeconds, options.ShowTimeScale);
        if (options.Url is { } given)
        {
            if (firstShowIn is not null || showTimeScale is not null)
                Logger.LogEngineWarning("--first-show-in and --show-time-scale apply to the in-process back end only; ignored with --backend.");
            if (!Uri.TryCreate(given, UriKind.Absolute, out url) || url.Scheme is not ("http" or "https"))
            {
                Logger.LogEngineError("--backend needs an http or https address; the app runs without a back end.");
                return false;
            }
            DevKey = ReadKeyFile(options.DevKeyFile, DevKeyFileArgument, "the development routes stay closed");
            identityKey = ReadKeyFile(options.IdentityKeyFile, IdentityKeyFileArgument, "Google and Facebook sign-in are refused") ?? "";
            if (options.IdentityKeyFile is null)
                Logger.LogEngineWarning("--backend without " + IdentityKeyFileArgument + ": Google and Facebook sign-in are refused by that back end.");
        }
        else
        {
            var backendDirectory = Path.Combine(dataDirectory, "backend");
            // Download URLs kept in documents name the port, so the back end takes the port of its last run when it
            // is still free, and any free port otherwise.
            var lastPort = ReadLastPort(backendDirectory);
            var devRoutes = options.EnableDevRoutes;
            var server = await TryStartLocalAsync(backendDirectory, lastPort, devRoutes, firstShowIn, showTimeScale, settings, cancellation).ConfigureAwait(false)
                ?? (lastPort != 0 && !cancellation.IsCancellationRequested
                    ? await TryStartLocalAsync(backendDirectory, 0, devRoutes, firstShowIn, showTimeScale, settings, cancellation).ConfigureAwait(false)
                    : null);
            if (server == null) return false;
            if (cancellation.IsCancellationRequested)
            {
                // Stopped while it started: nothing will use it.
                await server.StopNowAsync().ConfigureAwait(false);
                return false;
            }
            Volatile.Write(ref _server, server);
            WriteLastPort(backendDirectory, server.Port);
            url = server.BaseUrl;
            DevKey = server.DevKey;
            identityKey = server.IdentityKey ?? "";
        }
        BaseUrl = url;
        BackendApp.Create(new BackendClientOptions { BaseUrl = url, DataDirectory = dataDirectory }, makeDefault: true);
        // The Google and Facebook kits are played by the back end's identity stand-ins, through one account chooser.
        var identities = new Platform.Identity.IdentityDirectory(url, identityKey);
        var chooser = new Platform.Identity.AccountChooser { Window = new Platform.Identity.AccountChooserWindow() };
        Platform.Identity.GoogleSignIn.MakeDefault(new Platform.Identity.GoogleSignIn(identities, chooser));
        Platform.Identity.FacebookKit.MakeDefault(new Platform.Identity.FacebookKit(identities, chooser));
        Logger.LogEngine("Back end at " + url.Scheme + "://" + url.Authority);
        return true;
    }

    private const string LastPortFile = "last-port";

    /// <summary>The bytes allocated between two collections of the youngest generation, in the game's process.</summary>
    internal const long InProcessHeapBudget = 4 << 20;

    private static async Task<LocalBackendServer?> TryStartLocalAsync(string backendDirectory, int port, bool? devRoutes, int? firstShowIn, double? timeScale,
        AppSettings settings, CancellationToken cancellation)
    {
        try
        {
            return await LocalBackendServer.StartAsync(new LocalBackendOptions
            {
                DataDirectory = backendDirectory,
                Port = port,
                EnableDevRoutes = devRoutes,
                // The route's key is the app's own setting, so a changed app setting follows.
                S2SAuthSecret = settings.AuthSecret,
                FirstShowDelaySeconds = firstShowIn,
                ShowTimeScale = timeScale,
                // The in-process chat service accepts this app's own chat app, so a changed app setting follows.
                ChatAppId = settings.Get(AppSettings.ChatAppIdKey),
                ChatAppSecret = settings.Get(AppSettings.ChatAppSecretKey),
                // The game's heap is small: a show's allocations reuse a few pages instead of the runtime's 16 MiB.
                HeapBudgetBytes = InProcessHeapBudget,
            }, cancellation).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException or System.Net.Sockets.SocketException)
        {
            // The remembered port may be taken by now; that is expected and the caller tries a free one.
            Logger.LogEngine(port == 0 ? LogLevel.Error : LogLevel.Warning, $"The local back end could not start on port {port}: {e.Message}");
            return null;
        }
    }

    private static int ReadLastPort(string backendDirectory)
    {
        try
        {
            var text = File.ReadAllText(Path.Combine(backendDirectory, LastPortFile)).Trim();
            return int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var port)
                   && port is > 1024 and <= 65535 ? port : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    private static void WriteLastPort(string backendDirectory, int port)
    {
        try { AtomicFile.WriteAllText(Path.Combine(backendDirectory, LastPortFile), port.ToString(System.Globalization.CultureInfo.InvariantCulture)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogEngineWarning("The back end's port could not be kept: " + e.Message);
        }
    }

    /// <summary>The option naming <see cref="BackendOptions.DevKeyFile"/>.</summary>
    public const string DevKeyFileArgument = "--dev-key-file";

    /// <summary>The option naming <see cref="BackendOptions.IdentityKeyFile"/>.</summary>
    public const string IdentityKeyFileArgument = "--identity-key-file";

    // OPTION FILE: a key a standalone back end wrote to its data folder; null (logged with what follows) without one.
    private static string? ReadKeyFile(string? file, string option, string without)
    {
        if (file is null) return null;
        if (file.Length == 0)
        {
            Logger.LogEngineError(option + " needs a file; " + without + ".");
            return null;
        }
        try
        {
            var key = File.ReadAllText(file).Trim();
            if (key.Length is > 0 and <= 256) return key;
            Logger.LogEngineError(option + " names a file without a key; " + without + ".");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogEngineError(option + " could not be read (" + e.GetType().Name + "); " + without + ".");
        }
        return null;
    }
}
