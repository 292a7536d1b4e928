using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App.Chat;

/// <summary>
/// The chat kit's lines in the app's log: each goes on as the kit wrote it ("Vocora: " first) as an engine line at the
/// kit's level (debug as information), without the user id and never pushed. Any thread.
/// </summary>
public static class ChatKitLog
{
    /// <summary>Hands the kit's log handler to the app's log; the game does it once, before its window opens.</summary>
    public static void Install() => VocoraLogger.SetLogger(Write);

    /// <summary>Writes one line of the kit.</summary>
    public static void Write(VocoraLogType type, string line) => Logger.LogEngine(type switch
    {
        VocoraLogType.Error => LogLevel.Error,
        VocoraLogType.Warning => LogLevel.Warning,
        _ => LogLevel.Info,
    }, line);
}
