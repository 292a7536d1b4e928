using System.Net;

namespace TenvoraZuvo.App.Core;

/// <summary>
/// An app link split into scheme, path and query arguments. A link without "://" keeps only <see cref="RawMessage"/>.
/// The parse lines go to <see cref="Logger"/> without push, and never with the link's query, fragment or user info:
/// sign-in callbacks carry their codes there. Main thread only.
/// </summary>
public readonly record struct DeepLink
{
    /// <summary>Parses <paramref name="rawMessage"/>; never throws.</summary>
    public DeepLink(string rawMessage)
    {
        RawMessage = rawMessage;
        Logger.Log("Try to parse raw message: " + Describe(rawMessage));
        var parts = (rawMessage ?? "").Split("://");
        if (parts.Length < 2)
        {
            Logger.LogError("Bad url scheme. A link needs scheme://path: " + Describe(rawMessage));
            return;
        }
        Scheme = parts[0];
        Logger.Log("Get scheme: " + CutQuery(Scheme));
        // A second "://" disappears: the rest is joined without separators.
        var rest = string.Concat(parts[1..]);
        Logger.Log("Build path and args string: " + DescribeRest(rest));
        var pieces = rest.Split('?');
        Path = WebUtility.UrlDecode(pieces[0].TrimEnd('/'));
        var args = new Dictionary<string, string>(StringComparer.Ordinal);
        Args = args;
        if (pieces.Length < 2) return;
        foreach (var pair in pieces[1].Split('&'))
        {
            var kv = pair.Split('=');
            if (kv.Length < 2) continue;
            var key = WebUtility.UrlDecode(kv[0]);
            var value = WebUtility.UrlDecode(kv[1]);
            args[key] = args.TryGetValue(key, out var earlier) ? earlier + "," + value : value;
            Logger.Log("Get arg, key: " + key);
        }
    }

    /// <summary>The link as received.</summary>
    public string? RawMessage { get; }

    /// <summary>The part before the first "://"; null when the link has none.</summary>
    public string? Scheme { get; }

    /// <summary>What follows the scheme up to the query, URL-decoded, without trailing "/"; null when the link has no scheme.</summary>
    public string? Path { get; }

    /// <summary>The query arguments, URL-decoded; a repeated key holds its values joined with ","; null when the link has no scheme.</summary>
    public IReadOnlyDictionary<string, string>? Args { get; }

    /// <summary>
    /// A link as it may be logged: scheme, host and path, without user info, port, query or fragment.
    /// </summary>
    public static string Describe(string? link)
    {
        if (string.IsNullOrEmpty(link)) return "";
        var schemeEnd = link.IndexOf("://", StringComparison.Ordinal);
        if (schemeEnd < 0) return CutQuery(link);
        var scheme = link[..schemeEnd];
        if (scheme.IndexOfAny(['?', '#']) >= 0) return CutQuery(scheme);
        return scheme + "://" + DescribeRest(link[(schemeEnd + 3)..]);
    }

    // What follows "://": host and path only.
    private static string DescribeRest(string rest)
    {
        rest = CutQuery(rest);
        var slash = rest.IndexOf('/');
        var authority = slash < 0 ? rest : rest[..slash];
        var path = slash < 0 ? "" : rest[slash..];
        var at = authority.LastIndexOf('@');
        if (at >= 0) authority = authority[(at + 1)..];
        if (authority.StartsWith('['))
        {
            var close = authority.IndexOf(']');
            if (close >= 0) authority = authority[..(close + 1)];
        }
        else
        {
            var colon = authority.IndexOf(':');
            if (colon >= 0) authority = authority[..colon];
        }
        return authority + path;
    }

    private static string CutQuery(string text)
    {
        var cut = text.IndexOfAny(['?', '#']);
        return cut >= 0 ? text[..cut] : text;
    }
}
