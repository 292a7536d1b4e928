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

    // Skia's start reads every installed font file: beside the window's opening it would compete with the first frame
    // for the cores. Held with the host's items for after that frame, it runs on the start-up worker ahead of
    // the items held after it once the signal comes, and not at all when a close lets them go before the signal.
    [Fact]
    public async Task SkiasStartRunsOnTheStartupWorkerFirstOnceTheSignalComesAndNotAtACloseBeforeIt()
    {
        var ran = new List<string>();
        void Record(string what) { lock (ran) ran.Add(what + " on " + Thread.CurrentThread.Name); }
        using (var host = new HeadlessHost())
        {
            try
            {
                StartupWorker.HoldUntilFirstFrame();
                SkiaStart.AfterFirstFrame(() => Record("start"));
                StartupWorker.QueueAfterFirstFrame(static r => r("held"), (Action<string>)Record);
                host.Step();
                await WorkerDrained();
                lock (ran) Assert.Empty(ran);
                host.Step();
                await WorkerDrained();
                lock (ran) Assert.Equal(["start on Start-up worker", "held on Start-up worker"], ran);
            }
            finally
            {
                StartupWorker.FirstFramePresented();
            }
        }

        ran.Clear();
        using (var host = new HeadlessHost())
        {
            StartupWorker.HoldUntilFirstFrame();
            SkiaStart.AfterFirstFrame(() => Record("start"));
            host.Step();
            // The window host's close without a second frame lets its held items go.
            StartupWorker.FirstFramePresented();
            await WorkerDrained();
            lock (ran) Assert.Empty(ran);
        }
        // The next test gets a signal of its own.
        using (var host = new HeadlessHost()) host.Step(2);
    }

    // The installed fonts' coverage only readies later frames' fallback lookups (the first lookup learns it itself):
    // held with the host's items for after the first frame, it is learnt once the signal comes, and a close before the
    // signal skips it, while the work held beside it that must be done (the first preferences write) still runs.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task TheInstalledFontsCoverageWaitsForTheSignalAndACloseBeforeItSkipsOnlyThat(bool signalled)
    {
        var listed = 0;
        var ran = new List<string>();
        using var shaper = new HarfBuzzTextShaper(() => { Interlocked.Increment(ref listed); return []; }, (_, _) => []);
        using (var host = new HeadlessHost())
        {
            StartupWorker.HoldUntilFirstFrame();
            shaper.LearnCoverageAfterFirstFrame();
            StartupWorker.QueueAfterFirstFrame(static r => { lock (r) r.Add("held"); }, ran);
            host.Step(signalled ? 2 : 1);
            // The window host's close lets its held items go.
            StartupWorker.FirstFramePresented();
            await WorkerDrained();
            Assert.Equal(signalled, shaper.CoverageLearnt);
            Assert.Equal(signalled ? 1 : 0, Volatile.Read(ref listed));
            lock (ran) Assert.Equal(["held"], ran);
        }
        // The next test gets a signal of its own.
        using (var host = new HeadlessHost()) host.Step(2);
    }

    private static async Task WorkerDrained()
    {
        var drained = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        StartupWorker.Queue(static d => d.SetResult(), drained);
        await drained.Task.WaitAsync(_ceiling);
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
