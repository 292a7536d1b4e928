/*
 * Collects log lines in one list, which also serves as the lock around each access.
 */
namespace TenvoraZuvo.Platform.Engine;

/// <summary>Keeps engine log lines in memory, for tests. Thread-safe.</summary>
public sealed class MemoryLogSink : IEngineLogSink
{
    private readonly List<(LogLevel Level, string Message)> _lines = new();

    public void Write(LogLevel level, string message)
    {
        lock (_lines) _lines.Add((level, message));
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        // A copy, so later writes cannot disturb a caller's enumeration.
        get { lock (_lines) return _lines.ToArray(); }
    }

    public IReadOnlyList<string> Messages(LogLevel? level = null)
    {
        // ToArray runs the lazy query while the lock is still held.
        lock (_lines) return _lines.Where(l => level == null || l.Level == level).Select(l => l.Message).ToArray();
    }

    /// <summary>
    /// Matches a whole message, not part of one.
    /// </summary>
    public bool Contains(string message, LogLevel? level = null) => Messages(level).Contains(message);

    public void Clear()
    {
        lock (_lines) _lines.Clear();
    }
}
