using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App;

/// <summary>
/// The player's options, read once from the command line: the window and data folder (<see cref="HostOptions"/>), the
/// back end (<see cref="BackendOptions"/>), the configuration overrides and the launch link. What the game does not
/// know stays in <see cref="Unknown"/>, in order, for a program that starts the game with more to read, or for the
/// warning the game logs before it goes on without them.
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
