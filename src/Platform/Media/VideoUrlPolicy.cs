using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Media;

/// <summary>
/// Decides which video sources a player may open. Addresses come from server documents and configuration, so only
/// two kinds pass: http(s) URLs whose host is one of the allowed back-end hosts, and files inside the media folder
/// (a file: URL, or a path relative to the folder). Everything else is refused with a reason. Immutable; any thread.
/// </summary>
public sealed class VideoUrlPolicy
{
    private readonly HashSet<string> _hosts;

    /// <param name="allowedHosts">Host names or addresses of the back end ("127.0.0.1", "media.example.org").</param>
    /// <param name="mediaFolder">Folder local videos may come from; null allows no files.</param>
    public VideoUrlPolicy(IEnumerable<string> allowedHosts, string? mediaFolder = null)
    {
        ArgumentNullException.ThrowIfNull(allowedHosts);
        _hosts = new HashSet<string>(allowedHosts.Where(h => !string.IsNullOrWhiteSpace(h)).Select(NormalizeHost), StringComparer.Ordinal);
        AllowedHosts = _hosts.Order(StringComparer.Ordinal).ToArray();
        MediaFolder = string.IsNullOrWhiteSpace(mediaFolder) ? null : System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(mediaFolder));
    }

    /// <summary>The back end on this machine, no media folder.</summary>
    public static VideoUrlPolicy Loopback { get; } = new(["127.0.0.1", "localhost", "::1"]);

    public IReadOnlyList<string> AllowedHosts { get; }

    /// <summary>Full path of the media folder, or null.</summary>
    public string? MediaFolder { get; }

    /// <summary>A copy of this policy with another media folder.</summary>
    public VideoUrlPolicy WithMediaFolder(string? mediaFolder) => new(_hosts, mediaFolder);

    /// <summary>True with the resolved location when the source may be opened; false with a short reason otherwise.</summary>
    public bool TryAccept(string? url, out MediaLocation location, out string reason)
    {
        location = default;
        if (string.IsNullOrWhiteSpace(url))
        {
            reason = "no address";
            return false;
        }
        url = url.Trim();
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            {
                if (uri.Host.Length == 0 || !_hosts.Contains(NormalizeHost(uri.IdnHost)))
                {
                    reason = "host is not an allowed back-end host";
                    return false;
                }
                location = new MediaLocation(uri.AbsoluteUri, isFile: false);
                reason = "";
                return true;
            }
            if (uri.IsFile)
            {
                if (uri.IsUnc)
                {
                    reason = "network file paths are not allowed";
                    return false;
                }
                return TryAcceptFile(uri.LocalPath, out location, out reason);
            }
            reason = "scheme '" + uri.Scheme + "' is not allowed";
            return false;
        }
        if (url.Contains("://", StringComparison.Ordinal))
        {
            reason = "not a valid URL";
            return false;
        }
        if (MediaFolder == null)
        {
            reason = "no media folder is configured";
            return false;
        }
        return TryAcceptFile(System.IO.Path.Combine(MediaFolder, url), out location, out reason);
    }

    private bool TryAcceptFile(string path, out MediaLocation location, out string reason)
    {
        location = default;
        if (MediaFolder == null)
        {
            reason = "no media folder is configured";
            return false;
        }
        string full;
        try { full = System.IO.Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            reason = "not a valid file path";
            return false;
        }
        // Normalised first, so "media/../../etc" cannot climb out of the folder.
        if (!full.StartsWith(MediaFolder + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            reason = "file is outside the media folder";
            return false;
        }
        location = new MediaLocation(full, isFile: true);
        reason = "";
        return true;
    }

    private static string NormalizeHost(string host) => host.Trim().Trim('[', ']').TrimEnd('.').ToLowerInvariant();

    /// <summary>
    /// A source for log lines: scheme, host, port and path of a URL, never its query or user info
    /// (download URLs carry access tokens there).
    /// </summary>
    public static string Describe(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return "(no address)";
        if (Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri))
        {
            if (uri.IsFile) return uri.LocalPath;
            return uri.Host.Length == 0 ? uri.Scheme + ":" : uri.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.SafeUnescaped);
        }
        var text = url.Trim();
        var cut = text.IndexOfAny(['?', '#']);
        if (cut >= 0) text = text[..cut];
        return text.Length > 200 ? text[..200] + "…" : text;
    }
}
