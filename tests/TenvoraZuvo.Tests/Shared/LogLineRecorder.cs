using Microsoft.Extensions.Logging;

namespace TenvoraZuvo.Tests.Shared;

/// <summary>A log destination that keeps every line it is given, as "category|level|message". Thread-safe.</summary>
public sealed class LogLineRecorder : ILoggerProvider
{
    private readonly List<string> _lines = new();

    public IReadOnlyList<string> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public ILogger CreateLogger(string categoryName) => new Recorder(this, categoryName);

    // The back end's host disposes its providers when it stops; the lines stay readable.
    public void Dispose()
    {
    }

    private sealed class Recorder(LogLineRecorder owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            lock (owner._lines) owner._lines.Add(category + "|" + logLevel + "|" + formatter(state, exception));
        }
    }
}
