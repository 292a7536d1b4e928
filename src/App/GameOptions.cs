using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App;

/// <summary>
/// The player's options, read once from the command line through the game's <see cref="Table"/>: the window and data
/// folder (<see cref="HostOptions"/>), the back end (<see cref="BackendOptions"/>), the configuration overrides and the
/// launch link. The table refuses every other argument before the game starts.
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

    /// <summary>The exit code of a run that could not open its window (no display) or whose frame loop failed.</summary>
    public const int NoWindowExitCode = 1;

    /// <summary>
    /// The game's options, checked before anything starts, and its help; <paramref name="program"/> names it there.
    /// The developers' program adds its own section to it.
    /// </summary>
    public static OptionTable Table(string program) => HostOptions.AddOptions(new OptionTable(program).Section("The game's options:"))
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
    /// Reads the player's options from <paramref name="args"/> through the game's table. Throws
    /// <see cref="ArgumentException"/> naming the option on an unknown option or a missing or bad value.
    /// </summary>
    public static GameOptions Parse(IReadOnlyList<string> args, string applicationName) =>
        Read(Table(applicationName).Read(args), applicationName);

    /// <summary>The game's options among <paramref name="values"/>, which a table made from <see cref="Table"/> has checked.</summary>
    public static GameOptions Read(OptionValues values, string applicationName)
    {
        ArgumentNullException.ThrowIfNull(values);
        var deepLink = new List<string>();
        foreach (var link in values.Texts(CommandLineDeepLinkSource.Argument))
        {
            deepLink.Add(CommandLineDeepLinkSource.Argument);
            deepLink.Add(link);
        }
        return new GameOptions
        {
            Host = HostOptions.Read(values, applicationName),
            Backend = new BackendOptions
            {
                Url = values.Text(BackendArgument),
                IdentityKeyFile = values.Text(BackendConnection.IdentityKeyFileArgument),
            },
            SettingOverrides = values.Texts(AppSettings.SettingArgument),
            DeepLinkArguments = deepLink,
        };
    }
}
