using Microsoft.Extensions.Logging;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.LocalBackend;

/// <summary>
/// How to start a local back end. Values left null come from the settings file in the data folder,
/// then from the defaults of <see cref="BackendSettings"/>.
/// </summary>
public sealed record LocalBackendOptions
{
    /// <summary>The folder for the database, the settings file and the signing keys; created when missing.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>The loopback port; 0 picks a free one. Null: the settings file's port.</summary>
    public int? Port { get; init; }

    /// <summary>Whether the development routes and functions are mapped. Null: the settings file's value (off by default).</summary>
    public bool? EnableDevRoutes { get; init; }

    /// <summary>Whether the server-to-server route takes the test-id form. Null: the settings file's value (off by default).</summary>
    public bool? EnableTestIdSignIn { get; init; }

    /// <summary>The server-to-server route's HMAC key. Null: the settings file's value.</summary>
    public string? S2SAuthSecret { get; init; }

    /// <summary>Whether the development key is also written to "dev-key" in the data folder (mode 600), for a standalone back end.</summary>
    public bool WriteDevKeyFile { get; init; }

    /// <summary>Whether the identity stand-ins' key is also written to "identity-key" in the data folder (mode 600), for a standalone back end.</summary>
    public bool WriteIdentityKeyFile { get; init; }

    /// <summary>The clock for token lifetimes and server time stamps.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>Whether the show runner runs. Null: the settings' "show"."enabled".</summary>
    public bool? ShowsEnabled { get; init; }

    /// <summary>Seconds from start to the first show. Null: the settings' "show"."firstShowDelaySeconds".</summary>
    public int? FirstShowDelaySeconds { get; init; }

    /// <summary>How long the runner stays in each state, as a multiple. Null: the settings' "show"."timeScale".</summary>
    public double? ShowTimeScale { get; init; }

    /// <summary>The shows' randomness (questions, shuffles, bots, the draw); a seeded one makes a show repeatable.</summary>
    public Random? ShowRandom { get; init; }

    /// <summary>The chat app id and secret to accept (an app that starts its own back end hands over its own). Null: "chat.json"'s.</summary>
    public string? ChatAppId { get; init; }

    public string? ChatAppSecret { get; init; }

    /// <summary>
    /// For a back end in a game's process: the bytes the process allocates between two collections of the managed
    /// heap's youngest generation at most (checked four times a second), so that its resident memory stays near what
    /// it holds. Null: the runtime's own budget, as a standalone back end wants.
    /// </summary>
    public long? HeapBudgetBytes { get; init; }

    /// <summary>
    /// The connections the HTTP server and the chat broker may hold; null shares them out of the process's descriptor
    /// limit (<see cref="Hosting.ConnectionBudget.ForProcess"/>). Tests set a small one.
    /// </summary>
    internal Hosting.ConnectionBudget? ConnectionBudget { get; init; }

    /// <summary>How long an HTTP connection may wait for a request; null: <see cref="LocalBackendServer.KeepAliveTimeout"/>. Tests set a short one.</summary>
    internal TimeSpan? KeepAliveTimeout { get; init; }

    /// <summary>Lowest level written to the console log.</summary>
    public LogLevel MinimumLogLevel { get; init; } = LogLevel.Warning;

    /// <summary>A further log destination beside the console, under the same levels and filters; none by default.</summary>
    public ILoggerProvider? LogProvider { get; init; }

    public const string ProgramName = "TenvoraZuvo.LocalBackend";
    public const string PortArgument = "--port";
    public const string DataDirectoryArgument = "--data-dir";
    public const string EnableDevRoutesArgument = "--enable-dev-routes";
    public const string EnableTestIdSignInArgument = "--enable-test-id-sign-in";
    public const string FirstShowInArgument = "--first-show-in";
    public const string ShowTimeScaleArgument = "--show-time-scale";
    public const string NoShowsArgument = "--no-shows";

    /// <summary>The standalone back end's options, checked, and the help printed, before the data folder or the server is made.</summary>
    public static OptionTable Table() => new OptionTable(ProgramName)
        .WholeNumber(PortArgument, "N", "the settings file's port; 0 picks a free one", "the loopback port to listen on", 0, 65535)
        .Text(DataDirectoryArgument, "DIR", "the user's local application data folder's TenvoraZuvo/LocalBackend",
            "the folder for the database, the settings file and the signing keys")
        .Flag(EnableDevRoutesArgument, "map the development routes and functions, their key written to dev-key in the data folder")
        .Flag(EnableTestIdSignInArgument, "let the server-to-server route take the test-id form")
        .WholeNumber(FirstShowInArgument, "SECONDS", "the settings' show.firstShowDelaySeconds", "the first show starts this many seconds after start", 0, 86400)
        .Number(ShowTimeScaleArgument, "X", "the settings' show.timeScale", "the runner stays X times as long in each show state", 0.01, 10)
        .Flag(NoShowsArgument, "no show runs")
        .ExitCode(0, "stopped by SIGINT or SIGTERM")
        .ExitCode(OptionTable.BadOptionExitCode, "a bad option: unknown, or its value missing or malformed");

    /// <summary>
    /// A standalone back end's options from <paramref name="values"/>, which <see cref="Table"/> has checked: what is not
    /// given is left to the settings file (the data folder's default aside), and both key files are written.
    /// </summary>
    public static LocalBackendOptions FromCommandLine(OptionValues values)
    {
        ArgumentNullException.ThrowIfNull(values);
        return new LocalBackendOptions
        {
            DataDirectory = values.Text(DataDirectoryArgument)
                ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "TenvoraZuvo", "LocalBackend"),
            Port = values.WholeNumber(PortArgument),
            // A flag left out keeps the settings file's say.
            EnableDevRoutes = values.Flag(EnableDevRoutesArgument) ? true : null,
            EnableTestIdSignIn = values.Flag(EnableTestIdSignInArgument) ? true : null,
            ShowsEnabled = values.Flag(NoShowsArgument) ? false : null,
            FirstShowDelaySeconds = values.WholeNumber(FirstShowInArgument),
            ShowTimeScale = values.Number(ShowTimeScaleArgument),
            WriteDevKeyFile = true,
            WriteIdentityKeyFile = true,
            MinimumLogLevel = LogLevel.Information,
        };
    }
}
