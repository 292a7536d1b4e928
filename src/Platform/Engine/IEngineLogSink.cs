namespace TenvoraZuvo.Platform.Engine;

/// <summary>Receives engine log lines. Called on the thread that logged; must be thread-safe and must not log itself.</summary>
public interface IEngineLogSink
{
    void Write(LogLevel level, string message);
}
