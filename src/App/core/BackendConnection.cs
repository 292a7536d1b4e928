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
            try
            {
                _server = LocalBackendServer.StartAsync(new LocalBackendOptions
                {
                    DataDirectory = Path.Combine(dataDirectory, "backend"),
                    Port = 0,
                    // Until the sign-in screens exist the app and the tests sign in through the development route.
                    EnableDevRoutes = true,
                }).GetAwaiter().GetResult();
                url = _server.BaseUrl;
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException or System.Net.Sockets.SocketException)
            {
                EngineLog.Error("The local back end could not start: " + e.Message);
                return false;
            }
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

    private static int IndexOf(IReadOnlyList<string> args, string name)
    {
        for (var i = 0; i < args.Count; i++)
            if (args[i] == name) return i;
        return -1;
    }
}
