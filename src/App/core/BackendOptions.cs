namespace TenvoraZuvo.App.Core;

/// <summary>
/// How the game reaches its back end. Values stay as given: <see cref="BackendConnection"/> checks them when it
/// connects and logs what it cannot use, so a bad address or key file never stops the window from opening. An option
/// given without its value is the empty text.
/// </summary>
public sealed record BackendOptions
{
    /// <summary>The address of a back end that already runs (http or https); null starts one inside the game.</summary>
    public string? Url { get; init; }

    /// <summary>With <see cref="Url"/>: the file holding the key of its identity stand-ins ("identity-key" in its data folder).</summary>
    public string? IdentityKeyFile { get; init; }

    /// <summary>With <see cref="Url"/>: the file holding the key of its development routes ("dev-key" in its data folder).</summary>
    public string? DevKeyFile { get; init; }

    /// <summary>True turns on the in-process back end's development routes; null leaves them as its settings file says.</summary>
    public bool? EnableDevRoutes { get; init; }

    /// <summary>When the in-process back end's first show starts, in seconds from its start; null keeps its setting.</summary>
    public int? FirstShowInSeconds { get; init; }

    /// <summary>How many times as long each show state of the in-process back end lasts; null keeps its setting.</summary>
    public double? ShowTimeScale { get; init; }

    /// <summary>
    /// How long each health check of a back end that already runs may take before it counts as not reachable; null
    /// keeps <see cref="BackendReachability.FirstTimeout"/>. The tests give a busy machine's ceiling here.
    /// </summary>
    internal TimeSpan? CheckTimeout { get; init; }
}
