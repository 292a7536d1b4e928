/*
 * Checks that a background service built on an injected clock runs one step per elapsed period and
 * keeps going after a step throws. The test starts RecordingWork on a SteppedClock and waits until
 * the service has created its timer, because time advanced before that would not count towards it.
 * Advance then fires due timers on the test's own thread, and each step passes the time it was
 * given through a channel that the test reads. RecordingLogger collects the formatted log lines,
 * so the one deliberate failure can be checked after the service has stopped.
 */
using System.Threading.Channels;
using Microsoft.Extensions.Logging;
using TenvoraZuvo.LocalBackend.Hosting;

namespace TenvoraZuvo.Tests.Backend;

/// <summary>Long-running server work steps on the back end's clock: once per period of it, and past a failing step.</summary>
public sealed class ClockedWorkTests
{
    private static readonly DateTimeOffset _start = new(2026, 3, 1, 18, 0, 0, TimeSpan.Zero);
    private static readonly TimeSpan _period = TimeSpan.FromSeconds(5);

    [Fact]
    public async Task EachStepRunsAtTheEndOfAPeriodOfTheClockAndAFailingStepDoesNotStopTheWork()
    {
        var clock = new SteppedClock(_start);
        var log = new RecordingLogger();
        using var work = new RecordingWork(clock, log, failFirst: true);
        await work.StartAsync(CancellationToken.None);
        // The work starts on a worker thread; its timer exists once it has started.
        await clock.TimerCreated.WaitAsync(TimeSpan.FromSeconds(60));

        // Stopping one millisecond short of the period fires nothing. A step run too early would
        // carry 18:00:04.999 and fail the check on the first time.
        clock.Advance(_period - TimeSpan.FromMilliseconds(1));
        clock.Advance(TimeSpan.FromMilliseconds(1));
        var first = await work.Steps.ReadAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(60));
        clock.Advance(_period);
        var second = await work.Steps.ReadAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(60));
        await work.StopAsync(CancellationToken.None);

        Assert.Equal(_start + _period, first);
        Assert.Equal(_start + 2 * _period, second);
        // Comparing the whole list also shows that the second step and the stop logged nothing.
        Assert.Equal(["RecordingWork failed a step: InvalidOperationException: first step"], log.Lines);
    }

    private sealed class RecordingWork(TimeProvider clock, ILogger logger, bool failFirst) : ClockedBackgroundService(clock, logger)
    {
        private readonly Channel<DateTimeOffset> _steps = Channel.CreateUnbounded<DateTimeOffset>();
        private bool _failed;

        public ChannelReader<DateTimeOffset> Steps => _steps.Reader;

        protected override TimeSpan Period => ClockedWorkTests._period;

        protected override ValueTask StepAsync(DateTimeOffset now, CancellationToken stopping)
        {
            // The time is written before the throw, so the failing step is still seen by the test.
            // The unbounded channel never makes the write wait.
            _steps.Writer.TryWrite(now);
            if (failFirst && !_failed)
            {
                _failed = true;
                throw new InvalidOperationException("first step");
            }
            return ValueTask.CompletedTask;
        }
    }

    private sealed class RecordingLogger : ILogger
    {
        private readonly List<string> _lines = new();

        public IReadOnlyList<string> Lines
        {
            // Hands out a copy made under the lock, so a caller can enumerate it while another
            // thread is still logging.
            get { lock (_lines) return _lines.ToArray(); }
        }

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            lock (_lines) _lines.Add(formatter(state, exception));
        }
    }

    /// <summary>A clock whose time and timers move only when told to; due timers fire in order inside <see cref="Advance"/>.</summary>
    private sealed class SteppedClock(DateTimeOffset start) : TimeProvider
    {
        private readonly object _lock = new();
        private readonly List<SteppedTimer> _timers = new();
        /// <summary>
        /// Continuations run asynchronously, so the waiting test does not resume inside CreateTimer
        /// on the service's thread.
        /// </summary>
        private readonly TaskCompletionSource _timerCreated = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private DateTimeOffset _now = start;

        public Task TimerCreated => _timerCreated.Task;

        public override DateTimeOffset GetUtcNow()
        {
            lock (_lock) return _now;
        }

        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
        {
            var timer = new SteppedTimer(this, callback, state);
            lock (_lock) _timers.Add(timer);
            // The timer is armed before TimerCreated completes, so a test woken by that task can
            // advance at once and find it due. Later timers leave the already completed task as it
            // is.
            timer.Change(dueTime, period);
            _timerCreated.TrySetResult();
            return timer;
        }

        public void Advance(TimeSpan by)
        {
            DateTimeOffset end;
            lock (_lock) end = _now + by;
            while (true)
            {
                SteppedTimer? next;
                lock (_lock)
                {
                    // A disarmed timer has a null Due, which compares false with any time and is
                    // skipped. The sort is stable, so timers due at the same moment fire in the
                    // order they were created.
                    next = _timers.Where(t => t.Due <= end).OrderBy(t => t.Due).FirstOrDefault();
                    if (next is null)
                    {
                        _now = end;
                        return;
                    }
                    // Time stops at each due moment, so a callback reading the clock sees its own
                    // due time and not the end of the advance.
                    _now = next.Due!.Value;
                    // Rearmed before the callback, so a Change made inside the callback is kept.
                    // With a period of 5 s, advancing 12 s from 18:00:00 fires at 18:00:05 and
                    // 18:00:10, then rests at 18:00:12. A zero or infinite period fires once.
                    next.Due = next.Period > TimeSpan.Zero && next.Period != Timeout.InfiniteTimeSpan ? _now + next.Period : null;
                }
                // Called outside the lock, so other threads can use the clock while the callback
                // runs.
                next.Callback(next.State);
            }
        }

        private sealed class SteppedTimer(SteppedClock clock, TimerCallback callback, object? state) : ITimer
        {
            public TimerCallback Callback { get; } = callback;

            public object? State { get; } = state;

            public DateTimeOffset? Due { get; set; }

            public TimeSpan Period { get; private set; }

            public bool Change(TimeSpan dueTime, TimeSpan period)
            {
                lock (clock._lock)
                {
                    // A due time of zero makes the timer due now, but it still fires only in the
                    // next Advance.
                    Due = dueTime == Timeout.InfiniteTimeSpan ? null : clock._now + dueTime;
                    Period = period;
                }
                return true;
            }

            public void Dispose()
            {
                lock (clock._lock) clock._timers.Remove(this);
            }

            public ValueTask DisposeAsync()
            {
                Dispose();
                return ValueTask.CompletedTask;
            }
        }
    }
}
