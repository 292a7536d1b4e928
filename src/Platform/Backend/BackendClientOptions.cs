using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Backend;

/// <summary>Where the back end is and how its clients reach the main thread and the log.</summary>
public sealed record BackendClientOptions
{
    /// <summary>The back end's base address, e.g. http://127.0.0.1:5123/.</summary>
    public required Uri BaseUrl { get; init; }

    /// <summary>The folder where the signed-in user is kept across runs (a file only the user may read).</summary>
    public required string DataDirectory { get; init; }

    /// <summary>Hands work to the main thread; by default the engine's frame loop.</summary>
    public Action<Action> PostToMainThread { get; init; } = MainThread.Post;

    /// <summary>Where the clients write their own lines; by default the engine log.</summary>
    public Action<LogLevel, string> Log { get; init; } = EngineLog.Write;

    /// <summary>How long a callable call may take before it ends with code 13.</summary>
    public TimeSpan CallTimeout { get; init; } = TimeSpan.FromSeconds(70);

    /// <summary>How long a one-time read, a query or an auth request may take.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>First wait before reconnecting the listener channel; doubled after each failed try.</summary>
    public TimeSpan ReconnectInitialDelay { get; init; } = TimeSpan.FromMilliseconds(250);

    /// <summary>Longest wait between reconnection tries.</summary>
    public TimeSpan ReconnectMaxDelay { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>The clock for token expiry.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;
}
