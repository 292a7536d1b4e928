using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App.Core;

/// <summary>
/// The app's one log. A player's line (<see cref="Log(string, bool)"/> and its kin) reads "{" + <see cref="UserId"/> + "} " +
/// message and goes to the engine log at its level; lines logged with <c>push</c> are also raised through
/// <see cref="logMessageReceived"/> (the remote log forwarder listens). An engine line (<see cref="LogEngine(string)"/> and
/// its kin) goes to the engine log as it is: no user id, never pushed. Callable from any thread; the event is raised on
/// the logging thread.
/// </summary>
public static class Logger
{
    private static string? _userId;

    /// <summary>The signed-in user's id; null (empty braces) until a sign-in. Logout clears it once the services are released.</summary>
    public static string? UserId
    {
        get => Volatile.Read(ref _userId);
        set => Volatile.Write(ref _userId, value);
    }

    /// <summary>
    /// Raised with the finished line and its level for every pushed line, on the thread that logged it.
    /// Adding and removing handlers is atomic, so subscribers may come and go from any thread.
    /// Handlers must not throw: the logger does not guard its callers against them.
    /// </summary>
    public static event Action<string, LogType>? logMessageReceived;

    public static void Log(string message, bool push = false) => Write(LogType.Log, message, push);

    public static void LogWarning(string message, bool push = false) => Write(LogType.Warning, message, push);

    public static void LogError(string message, bool push = false) => Write(LogType.Error, message, push);

    /// <summary>A line for a caught fault that the code gets over: the message, then the fault's type name in brackets.</summary>
    public static void Log(string message, Exception fault, bool push = false) => Write(LogType.Log, WithType(message, fault), push);

    /// <inheritdoc cref="Log(string, Exception, bool)"/>
    public static void LogWarning(string message, Exception fault, bool push = false) => Write(LogType.Warning, WithType(message, fault), push);

    /// <inheritdoc cref="Log(string, Exception, bool)"/>
    public static void LogError(string message, Exception fault, bool push = false) => Write(LogType.Error, WithType(message, fault), push);

    /// <summary>An engine line: the message as it is, at information level, without the user id and never pushed.</summary>
    public static void LogEngine(string message) => EngineLog.Write(LogLevel.Info, message);

    /// <inheritdoc cref="LogEngine(string)"/>
    public static void LogEngineWarning(string message) => EngineLog.Write(LogLevel.Warning, message);

    /// <inheritdoc cref="LogEngine(string)"/>
    public static void LogEngineError(string message) => EngineLog.Write(LogLevel.Error, message);

    /// <summary>An engine line at <paramref name="level"/>, for a caller whose level depends on what happened.</summary>
    public static void LogEngine(LogLevel level, string message) => EngineLog.Write(level, message);

    /// <summary>An engine line for a caught fault that the code gets over: the message, then the fault's type name in brackets.</summary>
    public static void LogEngine(string message, Exception fault) => LogEngine(WithType(message, fault));

    /// <inheritdoc cref="LogEngine(string, Exception)"/>
    public static void LogEngineWarning(string message, Exception fault) => LogEngineWarning(WithType(message, fault));

    /// <inheritdoc cref="LogEngine(string, Exception)"/>
    public static void LogEngineError(string message, Exception fault) => LogEngineError(WithType(message, fault));

    private static string WithType(string message, Exception fault) => message + " (" + fault.GetType().Name + ")";

    /// <summary>The line as it is written: "{" + user id + "} " + message.</summary>
    public static string FormatLine(string? message) => "{" + UserId + "} " + message;

    private static void Write(LogType type, string message, bool push)
    {
        var line = FormatLine(message);
        EngineLog.Write(type switch
        {
            LogType.Error => LogLevel.Error,
            LogType.Warning => LogLevel.Warning,
            _ => LogLevel.Info,
        }, line);
        if (push) logMessageReceived?.Invoke(line, type);
    }
}
