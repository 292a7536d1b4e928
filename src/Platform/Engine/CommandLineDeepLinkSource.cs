namespace TenvoraZuvo.Platform.Engine;

/// <summary>
/// Links on the desktop: the launch link is the value of <c>--deeplink URL</c> on the command line; nothing delivers
/// links to a running app, except <see cref="Activate"/> (tests, or a channel added later). The program makes one from
/// its own arguments and hands it to whatever receives links.
/// </summary>
public sealed class CommandLineDeepLinkSource : IDeepLinkSource
{
    public const string Argument = "--deeplink";

    /// <param name="args">Command-line arguments; the value after the last <c>--deeplink</c> is the launch link.</param>
    public CommandLineDeepLinkSource(IEnumerable<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        // Read on the way to the first frame: a plain copy, no LINQ.
        var list = new List<string>(args);
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] != Argument) continue;
            if (i + 1 < list.Count && !string.IsNullOrWhiteSpace(list[i + 1])) LaunchUrl = list[++i];
            else EngineLog.Warning(Argument + " needs a link; it is ignored.");
        }
    }

    public string? LaunchUrl { get; }

    public event Action<string>? LinkActivated;

    /// <summary>Hands a link to the running app. Main thread only; the handlers run inside this call.</summary>
    public void Activate(string url) => LinkActivated?.Invoke(url);
}
