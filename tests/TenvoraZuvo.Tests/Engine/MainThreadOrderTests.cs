using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;

namespace TenvoraZuvo.Tests.Engine;

/// <summary>Work posted to the main thread runs there at the next frame, in each posting thread's order.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class MainThreadOrderTests : IDisposable
{
    private const int PostsPerThread = 2000;

    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void PostsRunOnTheMainThreadInEachPostingThreadsOrder(int threads)
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var ran = new List<(int Thread, int Index)>();
        var offMain = 0;
        using var start = new Barrier(threads);
        var posters = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            for (var i = 0; i < PostsPerThread; i++)
            {
                var index = i;
                MainThread.Post(() =>
                {
                    if (Environment.CurrentManagedThreadId != mainThread) offMain++;
                    ran.Add((t, index));
                });
            }
        })).ToList();
        posters.ForEach(p => p.Start());
        posters.ForEach(p => p.Join());

        Assert.Empty(ran);
        _host.Step();

        Assert.Equal(threads * PostsPerThread, ran.Count);
        Assert.Equal(0, offMain);
        for (var t = 0; t < threads; t++)
        {
            var thread = t;
            Assert.Equal(Enumerable.Range(0, PostsPerThread), ran.Where(r => r.Thread == thread).Select(r => r.Index));
        }
    }

    [Fact]
    public void WorkPostedWhileTheQueueRunsWaitsForTheNextFrame()
    {
        var ran = new List<string>();
        MainThread.Post(() =>
        {
            ran.Add("first");
            MainThread.Post(() => ran.Add("posted by the first"));
        });
        MainThread.Post(() => ran.Add("second"));

        _host.Step();
        Assert.Equal(["first", "second"], ran);
        _host.Step();
        Assert.Equal(["first", "second", "posted by the first"], ran);
    }
}
