using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;

namespace TenvoraZuvo.Tests.Engine;

/// <summary>An <c>await</c> begun in a frame resumes on the main thread, through the posted work of a later frame.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class MainThreadAwaitTests
{
    private sealed class Awaiter : Component
    {
        public Task<string> Work = null!;
        public List<string> Steps = null!;
        public int ResumedOnThread;

        protected override void Start() => _ = RunAsync();

        private async Task RunAsync()
        {
            Steps.Add("before");
            var result = await Work;
            ResumedOnThread = Environment.CurrentManagedThreadId;
            Steps.Add(result + " in frame " + Time.FrameCount);
        }
    }

    [Fact]
    public void AWorkerResultResumesTheComponentOnTheMainThreadInTheNextFrameInPostingOrder()
    {
        using var host = new HeadlessHost();
        var steps = new List<string>();
        var work = new TaskCompletionSource<string>();
        var awaiter = new GameObject("A").AddComponent<Awaiter>();
        awaiter.Work = work.Task;
        awaiter.Steps = steps;
        host.Step();
        Assert.Equal(["before"], steps);

        var frameOfResult = Time.FrameCount;
        var worker = new Thread(() =>
        {
            MainThread.Post(() => steps.Add("posted first"));
            work.SetResult("done");
        });
        worker.Start();
        worker.Join();
        Assert.Equal(["before"], steps);

        host.Step();

        Assert.Equal(["before", "posted first", "done in frame " + (frameOfResult + 1)], steps);
        Assert.Equal(Environment.CurrentManagedThreadId, awaiter.ResumedOnThread);
    }

    [Fact]
    public void TheContextIsCurrentOnlyWhileAFrameRuns()
    {
        using var host = new HeadlessHost();
        SynchronizationContext? seen = null;
        new GameObject("B").AddComponent<Probe>().Seen = c => seen = c;
        var outside = SynchronizationContext.Current;

        host.Step();

        Assert.Same(MainThreadSynchronizationContext.Instance, seen);
        Assert.Same(outside, SynchronizationContext.Current);
    }

    private sealed class Probe : Component
    {
        public Action<SynchronizationContext?> Seen = null!;

        protected override void Update() => Seen(SynchronizationContext.Current);
    }
}
