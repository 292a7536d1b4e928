using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;
using TenvoraZuvo.Platform.Text;

namespace TenvoraZuvo.Tests.Engine;

/// <summary>
/// The run's one first-frame signal: pending through the first frame, complete at the start of the second before that
/// frame's posted work runs, releasing the start-up worker's held items with it; a new run waits for its own.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class FirstFrameTests
{
    private static readonly TimeSpan _ceiling = TimeSpan.FromSeconds(60);

    [Fact]
    public void TheSignalCompletesAtTheSecondFramesStartBeforeItsPostedWorkAndANewRunWaitsForItsOwn()
    {
        var seenByPostedWork = new List<bool>();
        using (var host = new HeadlessHost())
        {
            Assert.False(FirstFrame.Presented.IsCompleted);
            // Posted during the first frame: it runs at the start of the second, after the signal.
            MainThread.Post(() => MainThread.Post(() => seenByPostedWork.Add(FirstFrame.Presented.IsCompleted)));
            host.Step();
            Assert.False(FirstFrame.Presented.IsCompleted);
            host.Step();
            Assert.True(FirstFrame.Presented.IsCompleted);
            Assert.Equal([true], seenByPostedWork);
        }

        // A run that ends before its second frame leaves its signal pending, and the next run keeps it.
        Task unpresented;
        using (var host = new HeadlessHost())
        {
            unpresented = FirstFrame.Presented;
            Assert.False(unpresented.IsCompleted);
            host.Step();
        }
        using (var host = new HeadlessHost())
        {
            Assert.Same(unpresented, FirstFrame.Presented);
            host.Step(2);
            Assert.True(unpresented.IsCompleted);
        }
    }

    [Fact]
    public async Task TheStartupWorkersHeldItemsJoinItsQueueWithTheSignal()
    {
        using var host = new HeadlessHost();
        try
        {
            var ran = new List<string>();
            StartupWorker.HoldUntilFirstFrame();
            StartupWorker.QueueAfterFirstFrame(static r => { lock (r) r.Add("held"); }, ran);
            host.Step();
            // One worker runs the items in order: had the held item been let go with the first frame, it would have run first.
            var passed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            StartupWorker.Queue(static p => p.SetResult(), passed);
            await passed.Task.WaitAsync(_ceiling);
            lock (ran) Assert.Empty(ran);

            host.Step();
            var after = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            StartupWorker.Queue(static p => p.SetResult(), after);
            await after.Task.WaitAsync(_ceiling);
            lock (ran) Assert.Equal(["held"], ran);
        }
        finally
        {
            StartupWorker.FirstFramePresented();
        }
    }

    // Skia's start reads every installed font file: queued beside the window's opening, it competed with the first
    // frame for the cores. It waits for the signal, then runs on the start-up worker.
    [Fact]
    public async Task SkiasStartWaitsForTheSignalAndThenRunsOnTheStartupWorker()
    {
        using var host = new HeadlessHost();
        var started = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        SkiaStart.After(FirstFrame.Presented, () => started.TrySetResult(Thread.CurrentThread.Name));
        host.Step();
        // The worker runs its items in order: a start queued at once would have run before this one.
        var drained = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        StartupWorker.Queue(static d => d.SetResult(), drained);
        await drained.Task.WaitAsync(_ceiling);
        Assert.False(started.Task.IsCompleted);

        host.Step();
        Assert.Equal("Start-up worker", await started.Task.WaitAsync(_ceiling));
    }

    // The window host's first-frame line (what the start-up benchmark reads) is formatted and written on the start-up
    // worker, not on the thread that presented the frame, and keeps the moment and processor time that thread read.
    [Fact]
    public async Task TheFirstFrameLineIsWrittenOffThePresentingThreadWithTheValuesItRead()
    {
        var sink = new ThreadRecordingSink();
        EngineLog.AddSink(sink);
        try
        {
            int presenting = Environment.CurrentManagedThreadId;
            RaylibHost.LogFirstFrame(1_766_250_000_123, 412.34);
            var (line, thread) = await sink.Line.Task.WaitAsync(_ceiling);
            Assert.Equal("First frame presented at 1766250000123, processor time 412.3 ms", line);
            Assert.NotEqual(presenting, thread);
        }
        finally
        {
            EngineLog.RemoveSink(sink);
        }
    }

    private sealed class ThreadRecordingSink : IEngineLogSink
    {
        public TaskCompletionSource<(string Line, int Thread)> Line { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public void Write(LogLevel level, string message)
        {
            if (message.StartsWith("First frame presented at ", StringComparison.Ordinal)) Line.TrySetResult((message, Environment.CurrentManagedThreadId));
        }
    }
}
