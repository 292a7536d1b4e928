using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App;

/// <summary>
/// The player's options, read once from the command line: the window and data folder (<see cref="HostOptions"/>), the
/// back end (<see cref="BackendOptions"/>), the configuration overrides and the launch link. What the game does not
/// know stays in <see cref="Unknown"/>, in order, for a program that starts the game with more to read. The game's
/// <see cref="Table"/> refuses every other argument before the game starts.
/// </summary>
public sealed record GameOptions
{
    public const string BackendArgument = "--backend";

    public required HostOptions Host { get; init; }
    public BackendOptions Backend { get; init; } = new();

    /// <summary>The "key=value" pairs of <c>--setting</c>, in order (checked by <see cref="AppSettings.Load"/>).</summary>
    public IReadOnlyList<string> SettingOverrides { get; init; } = [];

    /// <summary>The arguments of <c>--deeplink LINK</c>, for the platform's launch link source.</summary>
    public IReadOnlyList<string> DeepLinkArguments { get; init; } = [];

    /// <summary>The arguments no option of the game took, in order.</summary>
    public IReadOnlyList<string> Unknown { get; init; } = [];

    /// <summary>The exit code of a run that could not open its window (no display) or whose frame loop failed.</summary>
    public const int NoWindowExitCode = 1;

    /// <summary>
    /// The game's options, checked before anything starts, and its help; <paramref name="program"/> names it there.
    /// The developers' program adds its own section to it.
    /// </summary>
    public static OptionTable Table(string program) => new OptionTable(program)
        .Section("The game's options:")
        .Text("--data-dir", "DIR", "the user's local application data folder, ~/.local/share/TenvoraZuvo on Linux",
            "where preferences, logs and caches go")
        .Text("--cache-dir", "DIR", "the user's cache folder, $XDG_CACHE_HOME/TenvoraZuvo or ~/.cache/TenvoraZuvo on Linux",
            "where the game keeps what it can make again (its rasterised fonts)")
        .Flag("--offline", "the network counts as not reachable")
        .WholeNumber("--frames", "N", "run until the window closes", "stop after N frames", 1)
        .Text("--screenshot", "FILE", "none", "with --frames, save the last frame as a PNG")
        .Size("--window", "450x800", "the window's size in pixels", 100)
        .WholeNumber("--picture-cache-mib", "N", "32", "MiB of pixels the shared pictures nobody shows may keep (0 keeps none)", 0)
        .Text(BackendArgument, "URL", "a back end started inside the game", "use a back end that already runs")
        .Text(BackendConnection.IdentityKeyFileArgument, "FILE", "none: the account chooser's calls are refused",
            "with --backend, the key of its Google and Facebook stand-ins")
        .Text(AppSettings.SettingArgument, "KEY=VALUE", "appsettings.json, then the file of that name in the data folder",
            "override one setting (may be given more than once)", static v => v.IndexOf('=', StringComparison.Ordinal) > 0, "KEY=VALUE")
        .Text(CommandLineDeepLinkSource.Argument, "LINK", "none", "the link that opened the game")
        .ExitCode(0, "the window was closed, or --frames ran out")
        .ExitCode(NoWindowExitCode, "no display (the window could not open), or the frame loop failed")
        .ExitCode(OptionTable.BadOptionExitCode, "a bad option: unknown, or its value missing or malformed");

    /// <summary>
    /// Reads the player's options from <paramref name="args"/>. Throws <see cref="ArgumentException"/> where the window's
    /// options have a bad value; a bad back-end value is kept and logged when the game connects.
    /// </summary>
    public static GameOptions Parse(IEnumerable<string> args, string applicationName)
    {
        var host = HostOptions.Parse(args, applicationName);
        var rest = host.Remaining;
        string? url = null, identityKeyFile = null;
        var settings = new List<string>();
        var deepLink = new List<string>();
        var unknown = new List<string>();
        for (var i = 0; i < rest.Count; i++)
        {
            // An option at the end without its value is the empty text: its user logs what is missing.
            string Value() => i + 1 < rest.Count ? rest[++i] : "";
            switch (rest[i])
            {
                case BackendArgument: url = Value(); break;
                case BackendConnection.IdentityKeyFileArgument: identityKeyFile = Value(); break;
                case AppSettings.SettingArgument:
                    if (i + 1 < rest.Count) settings.Add(rest[++i]);
                    else Logger.LogEngineWarning("Settings: " + AppSettings.SettingArgument + " needs key=value.");
                    break;
                case CommandLineDeepLinkSource.Argument:
                    deepLink.Add(CommandLineDeepLinkSource.Argument);
                    if (i + 1 < rest.Count) deepLink.Add(rest[++i]);
                    break;
                default: unknown.Add(rest[i]); break;
            }
        }
        return new GameOptions
        {
            Host = host,
            Backend = new BackendOptions { Url = url, IdentityKeyFile = identityKeyFile },
            SettingOverrides = settings,
            DeepLinkArguments = deepLink,
            Unknown = unknown,
        };
    }
}
