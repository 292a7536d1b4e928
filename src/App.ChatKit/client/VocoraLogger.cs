using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App.Chat.Client;

/// <summary>The kit's log: every line starts with <see cref="TAG"/>; without a handler it goes to the engine log. Any thread.</summary>
public static class VocoraLogger
{
    public const string TAG = "Vocora: ";

    private static volatile VocoraLogType _level = VocoraLogType.Debug;
    private static volatile Action<VocoraLogType, string>? _handler;

    public static VocoraLogType Level => _level;

    public static void SetLogLevel(VocoraLogType level) => _level = level;

    public static void SetLogger(Action<VocoraLogType, string>? handler) => _handler = handler;

    public static void D(string text) => Write(VocoraLogType.Debug, text);

    public static void W(string text) => Write(VocoraLogType.Warning, text);

    public static void E(string text) => Write(VocoraLogType.Error, text);

    /// <summary>A debug line for a caught fault: the text, then the fault's type and message in brackets.</summary>
    public static void D(string text, Exception fault) => Write(VocoraLogType.Debug, WithFault(text, fault));

    /// <summary>A warning line for a caught fault: the text, then the fault's type and message in brackets.</summary>
    public static void W(string text, Exception fault) => Write(VocoraLogType.Warning, WithFault(text, fault));

    /// <summary>An error line for a caught fault: the text, then the fault's type and message in brackets.</summary>
    public static void E(string text, Exception fault) => Write(VocoraLogType.Error, WithFault(text, fault));

    private static string WithFault(string text, Exception fault) => text + " (" + fault.GetType().Name + ": " + fault.Message + ")";

    public static void E(Exception exception)
    {
        if (_level > VocoraLogType.Error) return;
        var handler = _handler;
        if (handler is not null) handler(VocoraLogType.Error, TAG + exception.Message);
        else EngineLog.Error(TAG + exception);
    }

    private static void Write(VocoraLogType type, string text)
    {
        if (_level > type) return;
        var line = TAG + text;
        var handler = _handler;
        if (handler is not null)
        {
            handler(type, line);
            return;
        }
        switch (type)
        {
            case VocoraLogType.Debug: EngineLog.Info(line); break;
            case VocoraLogType.Warning: EngineLog.Warning(line); break;
            default: EngineLog.Error(line); break;
        }
    }
}
