namespace TenvoraZuvo.Platform.Engine;

/// <summary>
/// The desktop has no app store to hand a page to: a request is checked, logged by scheme and host, recorded and
/// announced through <see cref="StorePageRequested"/>. Nothing is ever launched through the operating system's shell,
/// because the address comes from configuration and server data. Main thread only.
/// </summary>
public sealed class DesktopNativeFeatures : INativeFeatures
{
    private readonly List<string> _storePages = new();

    /// <summary>The store pages asked for, oldest first.</summary>
    public IReadOnlyList<string> RequestedStorePages => _storePages;

    /// <summary>Raised with the address of every accepted store-page request.</summary>
    public event Action<string>? StorePageRequested;

    public bool OpenStorePage(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            EngineLog.Warning("Store page refused: only http and https addresses are accepted.");
            return false;
        }
        _storePages.Add(url);
        EngineLog.Info("Store page requested: " + uri.Scheme + "://" + uri.Host + " (no store on this device; nothing was opened)");
        StorePageRequested?.Invoke(url);
        return true;
    }
}
