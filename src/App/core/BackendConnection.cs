using TenvoraZuvo.LocalBackend;
using TenvoraZuvo.Platform.Backend;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App.Core;

/// <summary>
/// Connects the app to its back end: by default a local back end started in this process on 127.0.0.1 at a free
/// port, keeping its data under the app's data folder, so a fresh machine plays without set-up; with
/// <c>--backend URL</c> an already running one (several windows can then share one show).
/// </summary>
public static class BackendConnection
{
    private static LocalBackendServer? _server;

    /// <summary>The in-process back end, when the app started one.</summary>
    public static LocalBackendServer? Server => _server;

    /// <summary>The back end's base address; null before <see cref="Start"/>.</summary>
    public static Uri? BaseUrl { get; private set; }

    /// <summary>
    /// Reads <c>--backend URL</c> from <paramref name="args"/> (only http and https are accepted) or starts the local
    /// back end, then creates the platform clients. Call on the main thread once the engine runs. False when the
    /// back end could not be reached or started (logged); the app then runs as if offline.
    /// </summary>
    public static bool Start(IReadOnlyList<string> args, string dataDirectory)
    {
        Uri? url = null;
        var index = IndexOf(args, "--backend");
        if (index >= 0)
        {
            if (index + 1 >= args.Count || !Uri.TryCreate(args[index + 1], UriKind.Absolute, out url) || url.Scheme is not ("http" or "https"))
            {
                EngineLog.Error("--backend needs an http or https address; the app runs without a back end.");
                return false;
            }
        }
        else
        {
            var backendDirectory = Path.Combine(dataDirectory, "backend");
            // Download URLs kept in documents name the port, so the back end takes the port of its last run when it
            // is still free, and any free port otherwise.
            var lastPort = ReadLastPort(backendDirectory);
            _server = TryStartLocal(backendDirectory, lastPort) ?? (lastPort != 0 ? TryStartLocal(backendDirectory, 0) : null);
            if (_server == null) return false;
            WriteLastPort(backendDirectory, _server.Port);
            url = _server.BaseUrl;
        }
        BaseUrl = url;
        BackendApp.Create(new BackendClientOptions { BaseUrl = url, DataDirectory = dataDirectory }, makeDefault: true);
        EngineLog.Info("Back end at " + url.Scheme + "://" + url.Authority);
        return true;
    }

    /// <summary>Closes the clients and stops the in-process back end, if any.</summary>
    public static void Stop()
    {
        BackendApp.DefaultInstance?.Dispose();
        var server = _server;
        _server = null;
        BaseUrl = null;
        if (server == null) return;
        try { server.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
        catch (Exception e) when (e is IOException or InvalidOperationException or ObjectDisposedException)
        {
            EngineLog.Warning("The local back end did not stop cleanly: " + e.Message);
        }
    }

    private const string LastPortFile = "last-port";

    private static LocalBackendServer? TryStartLocal(string backendDirectory, int port)
    {
        try
        {
            return LocalBackendServer.StartAsync(new LocalBackendOptions
            {
                DataDirectory = backendDirectory,
                Port = port,
                // Until the sign-in screens exist the app and the tests sign in through the development route.
                EnableDevRoutes = true,
                // The in-process chat service accepts this app's own chat app, so a changed app setting follows.
                ChatAppId = AppSettings.Current.Get(Chat.ChatClientSettings.AppIdKey),
                ChatAppSecret = AppSettings.Current.Get(Chat.ChatClientSettings.AppSecretKey),
            }).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException or System.Net.Sockets.SocketException)
        {
            // The remembered port may be taken by now; that is expected and the caller tries a free one.
            EngineLog.Write(port == 0 ? LogLevel.Error : LogLevel.Warning, $"The local back end could not start on port {port}: {e.Message}");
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
            EngineLog.Warning("The back end's port could not be kept: " + e.Message);
        }
    }

    private static int IndexOf(IReadOnlyList<string> args, string name)
    {
        for (var i = 0; i < args.Count; i++)
            if (args[i] == name) return i;
        return -1;
    }
}
