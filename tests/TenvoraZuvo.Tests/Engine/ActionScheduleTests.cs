using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Tests.Engine;

/// <summary>The one schedule of timed actions: due time first, posting order among equals, and cancellable delays.</summary>
public sealed class ActionScheduleTests
{
    private long _now;
    private readonly List<string> _ran = new();
    private readonly List<Exception> _faults = new();
    private readonly ActionSchedule _schedule;

    public ActionScheduleTests() => _schedule = new ActionSchedule(() => Interlocked.Read(ref _now), _faults.Add);

    private Action Record(string name) => () => _ran.Add(name);

    private void RunAt(long now)
    {
        Interlocked.Exchange(ref _now, now);
        _schedule.RunDue();
    }

    public static TheoryData<string, Action<ActionScheduleTests>, string[]> Orders => new()
    {
        {
            "a delay that falls due in the millisecond of a later post runs first: it was posted first",
            s => { s._schedule.Delay(5, s.Record("delay")); s._now = 5; s._schedule.Post(s.Record("post")); s.RunAt(5); },
            ["delay", "post"]
        },
        {
            "a post runs before a delay filed earlier that falls due a millisecond later",
            s => { s._schedule.Delay(6, s.Record("delay")); s._now = 5; s._schedule.Post(s.Record("post")); s.RunAt(6); },
            ["post", "delay"]
        },
        {
            "posts, zero and negative delays in one millisecond keep posting order",
            s => { s._schedule.Post(s.Record("a")); s._schedule.Delay(-3, s.Record("b")); s._schedule.Delay(0, s.Record("c")); s._schedule.Post(s.Record("d")); s.RunAt(0); },
            ["a", "b", "c", "d"]
        },
        {
            "earlier due times run first whatever the posting order",
            s => { s._schedule.Delay(30, s.Record("30")); s._schedule.Delay(10, s.Record("10")); s._schedule.Delay(20, s.Record("20")); s.RunAt(30); },
            ["10", "20", "30"]
        },
        {
            "a clock read below the last post keeps the post behind it",
            s => { s._now = 9; s._schedule.Post(s.Record("first")); s._now = 4; s._schedule.Post(s.Record("second")); s.RunAt(9); },
            ["first", "second"]
        },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Actions_run_by_due_time_then_posting_order(string _, Action<ActionScheduleTests> run, string[] expected)
    {
        run(this);
        Assert.Equal(expected, _ran);
        Assert.Equal(0, _schedule.Count);
    }

    [Fact]
    public void A_cancelled_delay_never_runs_even_when_cancelled_from_another_thread_or_before_filing()
    {
        using var late = new CancellationTokenSource();
        using var early = new CancellationTokenSource();
        early.Cancel();
        _schedule.Delay(10, Record("kept"));
        _schedule.Delay(10, Record("cancelled"), late.Token);
        _schedule.Delay(10, Record("cancelled before filing"), early.Token);
        Assert.Equal(2, _schedule.Count);

        var canceller = new Thread(late.Cancel);
        canceller.Start();
        Assert.True(canceller.Join(TimeSpan.FromSeconds(60)));

        Assert.Equal(1, _schedule.Count);
        RunAt(10);
        Assert.Equal(["kept"], _ran);
        Assert.Equal(0, _schedule.Count);
    }

    [Fact]
    public void Cancelling_after_the_run_changes_nothing()
    {
        using var cancel = new CancellationTokenSource();
        _schedule.Delay(1, Record("ran"), cancel.Token);
        RunAt(1);
        cancel.Cancel();
        Assert.Equal(["ran"], _ran);
        Assert.Equal(0, _schedule.Count);
    }

    [Fact]
    public void A_throwing_action_reaches_the_fault_handler_and_the_rest_run_while_a_runner_wraps_its_actions()
    {
        var wrapped = new List<string>();
        _schedule.Post(Record("before"));
        _schedule.Post(() => throw new InvalidOperationException("boom"));
        _schedule.Delay(0, Record("through runner"), action => { wrapped.Add("in"); action(); });
        RunAt(0);

        Assert.Equal(["before", "through runner"], _ran);
        Assert.Equal(["in"], wrapped);
        Assert.Equal("boom", Assert.Single(_faults).Message);
    }

    [Fact]
    public void Clear_drops_everything_waiting_without_running_it()
    {
        using var cancel = new CancellationTokenSource();
        _schedule.Post(Record("post"));
        _schedule.Delay(10, Record("delay"), cancel.Token);
        _schedule.Clear();
        RunAt(100);
        Assert.Empty(_ran);
        Assert.Equal(0, _schedule.Count);
        cancel.Cancel();
        Assert.Equal(0, _schedule.Count);
    }

    // A schedule that only posted, one that only delayed, both, and one with nothing waiting.
    [Theory]
    [InlineData(2, 0)]
    [InlineData(0, 2)]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    public void Clear_drops_posts_and_delays_alike_and_the_schedule_takes_new_ones_after_it(int posts, int delays)
    {
        for (var i = 0; i < posts; i++) _schedule.Post(Record("post"));
        for (var i = 0; i < delays; i++) _schedule.Delay(10, Record("delay"));
        Assert.Equal(posts + delays, _schedule.Count);

        _schedule.Clear();
        RunAt(100);
        Assert.Empty(_ran);
        Assert.Equal(0, _schedule.Count);

        _schedule.Delay(5, Record("later"));
        _schedule.Post(Record("now"));
        RunAt(105);
        Assert.Equal(["now", "later"], _ran);
        Assert.Equal(0, _schedule.Count);
    }
}
