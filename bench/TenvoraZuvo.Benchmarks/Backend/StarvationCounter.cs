/*
 * Each logger handed out, whatever its category, adds to its provider's one count, which can be
 * read while other threads log.
 */
using Microsoft.Extensions.Logging;

namespace TenvoraZuvo.Benchmarks.Backend;

/// <summary>A log destination that counts the lines warning of thread-pool starvation (Kestrel's heartbeat warning).</summary>
public sealed class StarvationCounter : ILoggerProvider
{
    private int _count;

    public int Count => Volatile.Read(ref _count);

    public ILogger CreateLogger(string categoryName) => new Counter(this);

    public void Dispose()
    {
    }

    private sealed class Counter(StarvationCounter owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Log can be called without asking IsEnabled first, so the level is checked here too,
            // before any text is formatted.
            if (logLevel < LogLevel.Warning) return;
            // The match is on the formatted text, in any casing; a line counts once however often
            // the word occurs.
            if (formatter(state, exception).Contains("starvation", StringComparison.OrdinalIgnoreCase)) Interlocked.Increment(ref owner._count);
        }
    }
}
