using System.Globalization;
using System.Runtime.CompilerServices;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;

namespace TenvoraZuvo.Tests.Engine;

/// <summary>
/// The log lines a thread leaves to the start-up worker (the window's first-frame line and its last frame's draws):
/// each reaches the log file once and in the order it was left, also when the engine ends before the worker comes to
/// it; past the queue's cap a line is written at once.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class EngineLogOffThreadTests
{
    private static readonly TimeSpan _ceiling = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task LinesLeftToABusyWorkerReachTheFileOnceAndInOrderWhenTheEngineEndsFirst()
    {
        using var gate = new ManualResetEventSlim();
        using var host = new HeadlessHost();
        var file = Path.Combine(host.Options.DataDirectory!, "logs", "engine.log");
        try
        {
            // The worker is held by an item of its own, so the lines are still queued when the engine ends.
            StartupWorker.Queue(static g => g.Wait(_ceiling), gate);
            RaylibHost.LogFirstFrame(1_766_250_000_123, 412.34);
            for (var i = 1; i < EngineLog.MaxQueuedOffThread; i++)
                EngineLog.WriteOffThread(LogLevel.Info, static n => "queued " + n.Value, new StrongBox<int>(i));
            // The queue is full: this one is written on this thread at once.
            EngineLog.WriteOffThread(LogLevel.Info, static _ => "past the cap", new object());
            Assert.Equal(["past the cap"], Messages(file));

            EngineRuntime.Shutdown();
            string[] expected =
            [
                "past the cap",
                "First frame presented at 1766250000123, processor time 412.3 ms",
                .. Enumerable.Range(1, EngineLog.MaxQueuedOffThread - 1).Select(i => "queued " + i),
            ];
            Assert.Equal(expected, Messages(file));

            // The worker's own turn, after the close, writes nothing again.
            gate.Set();
            await WorkerDrained();
            Assert.Equal(expected, Messages(file));
        }
        finally
        {
            gate.Set();
        }
    }

    // A sink hears a line left to the worker as it hears any line, after the log's lock is let go, whether the worker
    // writes it or the engine's end does: a sink that waits for another thread's line would otherwise wait forever.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task TheSinksHearALineLeftToTheWorkerOutsideTheLogsLock(bool engineEndsFirst)
    {
        using var gate = new ManualResetEventSlim();
        var sink = new CrossThreadSink();
        using var host = new HeadlessHost();
        EngineLog.AddSink(sink);
        try
        {
            if (engineEndsFirst) StartupWorker.Queue(static g => g.Wait(_ceiling), gate);
            EngineLog.WriteOffThread(LogLevel.Info, static _ => CrossThreadSink.Line, new object());
            if (engineEndsFirst) EngineRuntime.Shutdown();
            Assert.True(await sink.Heard.Task.WaitAsync(_ceiling), "the other thread's line waited for the log's lock");
        }
        finally
        {
            gate.Set();
            EngineLog.RemoveSink(sink);
        }
    }

    private sealed class CrossThreadSink : IEngineLogSink
    {
        public const string Line = "left to the worker";

        public TaskCompletionSource<bool> Heard { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public void Write(LogLevel level, string message)
        {
            if (message != Line) return;
            // Another thread's line needs the log's lock: heard under that lock, this waits out its ceiling.
            using var done = new ManualResetEventSlim();
            var other = new Thread(() =>
            {
                EngineLog.Info("from another thread");
                done.Set();
            });
            other.Start();
            Heard.TrySetResult(done.Wait(_ceiling));
            other.Join(_ceiling);
        }
    }

    // The stamp put down digit by digit reads as the format it stands for, at the edges of each field.
    [Theory]
    [InlineData(2026, 12, 20, 23, 59, 59, 999, LogLevel.Info, "First frame presented at 1766250000123")]
    [InlineData(2027, 1, 1, 0, 0, 0, 0, LogLevel.Warning, "")]
    [InlineData(1, 2, 3, 4, 5, 6, 7, LogLevel.Error, "Ann 👨‍👩‍👧 [x]")]
    [InlineData(9999, 9, 30, 10, 10, 10, 50, LogLevel.Info, "a\nb")]
    public void ALinesStampReadsAsItsFormat(int year, int month, int day, int hour, int minute, int second, int ms, LogLevel level, string message)
    {
        var at = new DateTime(year, month, day, hour, minute, second, ms, DateTimeKind.Utc);
        var label = level switch { LogLevel.Info => "info", LogLevel.Warning => "warning", _ => "error" };
        Assert.Equal(string.Create(CultureInfo.InvariantCulture, $"{at:yyyy-MM-dd HH:mm:ss.fff} [{label}] {message}"), EngineLog.Line(at, level, message));
    }

    // "2026-12-20 18:00:00.123 [info] message": the messages, without their stamps and levels.
    private static string[] Messages(string file) =>
        File.Exists(file) ? File.ReadAllLines(file).Select(l => l[(l.IndexOf("] ", StringComparison.Ordinal) + 2)..]).ToArray() : [];

    private static async Task WorkerDrained()
    {
        var drained = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        StartupWorker.Queue(static d => d.SetResult(), drained);
        await drained.Task.WaitAsync(_ceiling);
    }
}
