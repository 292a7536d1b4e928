namespace TenvoraZuvo.Platform.Engine;

/// <summary>The running application: data folder, pause state, quit, URL opening and network reachability.</summary>
public static class Application
{
    private static readonly List<string> _openedUrls = new();
    private static readonly object _lock = new();
    private static IUrlOpener? _opener;

    /// <summary>The per-user folder the app may write to (overridable with --data-dir).</summary>
    public static string DataPath { get; private set; } = "";

    /// <summary>True while the window is minimised or unfocused (or the pause key toggled it).</summary>
    public static bool IsPaused { get; private set; }

    /// <summary>Set by <see cref="Quit"/>; the host ends the loop after the current frame.</summary>
    public static bool QuitRequested { get; private set; }

    /// <summary>"Desktop".</summary>
    public static string Platform => "Desktop";

    /// <summary>True when started with --offline: nothing is reachable.</summary>
    public static bool ForcedOffline { get; private set; }

    /// <summary>Supplies reachability; replaced by the app (for example one that asks its back end).</summary>
    public static INetworkReachabilityProvider? ReachabilityProvider { get; set; }

    /// <summary>Not reachable with --offline; otherwise the provider's answer (local area network when there is none).</summary>
    public static NetworkReachability InternetReachability =>
        ForcedOffline ? NetworkReachability.NotReachable
        : ReachabilityProvider?.Reachability ?? NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>Raised on the main thread for every accepted <see cref="OpenUrl"/> call.</summary>
    public static event Action<string>? UrlOpened;

    /// <summary>URLs accepted by <see cref="OpenUrl"/>, oldest first.</summary>
    public static IReadOnlyList<string> OpenedUrls
    {
        get { lock (_lock) return _openedUrls.ToArray(); }
    }

    /// <summary>Asks the host to end the loop; the scene is then torn down so destroy hooks run.</summary>
    public static void Quit() => QuitRequested = true;

    /// <summary>
    /// Accepts only http, https and mailto URLs, records them and raises <see cref="UrlOpened"/>; an http or https
    /// address is then handed, as the one argument, to the host's URL opener (the desktop's "xdg-open"), and the log
    /// says when there is none or it did not start. A mailto address goes no further: the mail stand-in opens mails,
    /// so one request is one mail. No shell ever sees the text, which may come from data.
    /// Returns false (and logs) for anything else.
    /// </summary>
    public static bool OpenUrl(string? url) => Open(url, out _);

    /// <summary>
    /// As <see cref="OpenUrl"/>, for a web link the player is told about: true only when an http or https address was
    /// handed to a program that opens links and it started.
    /// </summary>
    public static bool OpenWebLink(string? url) => Open(url, out var handed) && handed;

    private static bool Open(string? url, out bool handed)
    {
        handed = false;
        if (!IsOpenableUrl(url))
        {
            EngineLog.Warning("OpenURL refused: only http, https and mailto links are opened.");
            return false;
        }
        lock (_lock) _openedUrls.Add(url!);
        var described = DescribeUrl(url!);
        EngineLog.Info("OpenURL " + described);
        UrlOpened?.Invoke(url!);
        if (!url!.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase)) handed = HandToOpener(url, described);
        return true;
    }

    private static bool HandToOpener(string url, string described)
    {
        var opener = _opener;
        if (opener == null)
        {
            EngineLog.Info("OpenURL " + described + " not opened: this host has no program that opens links.");
            return false;
        }
        if (opener.TryOpen(url)) return true;
        EngineLog.Warning("OpenURL " + described + " not opened: no program that opens links (xdg-open) could be started on this desktop.");
        return false;
    }

    internal static bool IsOpenableUrl(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        return uri.Scheme is "http" or "https" or "mailto";
    }

    // Logs scheme and host only: the rest of a link can carry personal data.
    private static string DescribeUrl(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.Scheme + ":" + (uri.Host.Length > 0 ? "//" + uri.Host : "") : "?";

    internal static void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        Scene.BroadcastPause(paused);
    }

    internal static void Reset(string dataPath, bool offline, IUrlOpener? opener)
    {
        _opener = opener;
        DataPath = dataPath;
        ForcedOffline = offline;
        IsPaused = false;
        QuitRequested = false;
        ReachabilityProvider = null;
        UrlOpened = null;
        lock (_lock) _openedUrls.Clear();
    }
}
