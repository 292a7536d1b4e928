using System.Collections;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;

namespace TenvoraZuvo.Tests.Engine;

[Collection(ProcessStateCollection.Name)]
public sealed class RoutineTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _journal = new();

    public void Dispose() => _host.Dispose();

    private sealed class Runner : Component
    {
        public List<string> Journal = null!;
        protected override void Update() => Journal.Add($"update@{Time.FrameCount}");
    }

    private Runner NewRunner()
    {
        var r = new GameObject("runner").AddComponent<Runner>();
        r.Journal = _journal;
        return r;
    }

    [Fact]
    public void RoutineStopsWhenItsObjectIsDeactivated()
    {
        var runner = NewRunner();
        var ticks = 0;
        IEnumerator Count()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
        var co = runner.StartCoroutine(Count());
        _host.Step(3);
        runner.GameObject.SetActive(false);
        var atStop = ticks;
        runner.GameObject.SetActive(true);
        _host.Step(3);

        Assert.Equal(4, atStop); // once at start, then once per frame
        Assert.Equal(atStop, ticks);
        Assert.False(co.IsRunning);
    }

    [Fact]
    public void EndOfFrameResumesAfterThePerFrameHooksOfThatFrame()
    {
        var runner = NewRunner();
        IEnumerator AtEnd()
        {
            yield return WaitForEndOfFrame.Instance;
            _journal.Add($"end@{Time.FrameCount}");
            yield return WaitForEndOfFrame.Instance;
            _journal.Add($"end@{Time.FrameCount}");
        }
        _host.Step();
        _journal.Clear();
        runner.StartCoroutine(AtEnd()); // between frames: the next frame's end
        _host.Step(2);

        Assert.Equal(["update@2", "end@2", "update@3", "end@3"], _journal);
    }

    [Theory]
    [InlineData(0.25, 0.1, 3)] // 0.1, 0.2, 0.3: resumes in the third frame
    [InlineData(1.0, 0.5, 2)]
    [InlineData(0.0, 0.1, 1)] // zero seconds still waits for the next frame
    public void WaitSecondsFollowsTheInjectedClock(double seconds, double frame, int framesUntilResume)
    {
        var runner = NewRunner();
        var resumedAt = -1;
        IEnumerator Wait()
        {
            var start = Time.FrameCount;
            yield return new WaitForSeconds((float)seconds);
            resumedAt = Time.FrameCount - start;
        }
        runner.StartCoroutine(Wait());
        for (var i = 0; i < framesUntilResume - 1; i++)
        {
            _host.Step(1, frame);
            Assert.Equal(-1, resumedAt);
        }
        _host.Step(1, frame);
        Assert.Equal(framesUntilResume, resumedAt);
    }

    [Fact]
    public void NestedRoutinesAndWaitUntilResumeInOrder()
    {
        var runner = NewRunner();
        var flag = false;
        IEnumerator Inner()
        {
            _journal.Add("inner");
            yield return new WaitUntil(() => flag);
            _journal.Add("inner-done");
        }
        IEnumerator Outer()
        {
            yield return Inner();
            _journal.Add("outer-done");
        }
        runner.StartCoroutine(Outer());
        _host.Step(3);
        flag = true;
        _host.Step();
        Assert.Equal(["inner", "inner-done", "outer-done"], _journal.Where(j => !j.StartsWith("update", StringComparison.Ordinal)));
    }

    [Fact]
    public void InvokeRunsByNameAndCanBeCancelled()
    {
        var target = new GameObject("t").AddComponent<InvokeTarget>();
        target.Invoke(nameof(InvokeTarget.Ring), 0.5f);
        target.Invoke(nameof(InvokeTarget.Ring), 1.0f);
        Assert.True(target.IsInvoking(nameof(InvokeTarget.Ring)));
        _host.StepSeconds(0.6, 0.1);
        Assert.Equal(1, target.Rings);
        target.CancelInvoke(nameof(InvokeTarget.Ring));
        _host.StepSeconds(1.0, 0.1);
        Assert.Equal(1, target.Rings);
        Assert.False(target.IsInvoking());
    }

    // Filed out of order and all due by one long frame: they run by due time, and those due at once in filing order.
    [Fact]
    public void InvokesDueInOneFrameRunByDueTimeAndEqualDueTimesInFilingOrder()
    {
        var target = new GameObject("t").AddComponent<InvokeTarget>();
        target.Invoke(nameof(InvokeTarget.Third), 0.3f);
        target.Invoke(nameof(InvokeTarget.First), 0.1f);
        target.Invoke(nameof(InvokeTarget.SecondFiledFirst), 0.2f);
        target.Invoke(nameof(InvokeTarget.SecondFiledLater), 0.2f);
        target.Invoke(nameof(InvokeTarget.Fourth), 0.4f);
        _host.Step(1, 0.35);
        Assert.Equal([nameof(InvokeTarget.First), nameof(InvokeTarget.SecondFiledFirst), nameof(InvokeTarget.SecondFiledLater),
            nameof(InvokeTarget.Third)], target.Calls);
        _host.Step(1, 0.1);
        Assert.Equal(nameof(InvokeTarget.Fourth), target.Calls[^1]);
        Assert.Equal(5, target.Calls.Count);
    }

    private sealed class InvokeTarget : Component
    {
        public int Rings;
        public List<string> Calls { get; } = new();
        public void Ring() => Rings++;
        public void First() => Calls.Add(nameof(First));
        public void SecondFiledFirst() => Calls.Add(nameof(SecondFiledFirst));
        public void SecondFiledLater() => Calls.Add(nameof(SecondFiledLater));
        public void Third() => Calls.Add(nameof(Third));
        public void Fourth() => Calls.Add(nameof(Fourth));
    }
}
