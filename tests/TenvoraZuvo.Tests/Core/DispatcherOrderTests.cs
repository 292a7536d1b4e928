/*
 * Drives ActionDispatcherService frame by frame through a headless host and checks when its
 * actions run. Most cases file actions with Post or Delay, advance the host with Step, then
 * compare the _ran list, whose entries carry a frame number. Step can be given a frame count and a
 * frame length in seconds, so delays in milliseconds map to known frames. Each test gets a new
 * ServiceHost, with the dispatcher registered before any step.
 */
using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;
using TenvoraZuvo.Tests.Shared;

namespace TenvoraZuvo.Tests.Core;

/// <summary>The main-thread dispatcher: which frame runs what, in which order, and what it logs.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class DispatcherOrderTests : IDisposable
{
    private readonly ServiceHost _services = new();
    private readonly ActionDispatcherService _dispatcher;
    private readonly List<string> _ran = new();

    public DispatcherOrderTests()
    {
        ServiceProvider.Register<ActionDispatcherService>();
        _dispatcher = ServiceProvider.Get<ActionDispatcherService>()!;
    }

    public void Dispose() => _services.Dispose();

    /// <summary>
    /// The frame number is read when the action runs, not when it is filed; a direct call before
    /// the first step gives 0.
    /// </summary>
    private Action Record(string name) => () => { lock (_ran) _ran.Add(name + "@" + Time.FrameCount); };

    public static TheoryData<string, Action<ActionDispatcherService, Func<string, Action>, HeadlessHost>, string[]> Orders => new()
    {
        {
            "posts in one millisecond run in filing order",
            (d, r, host) => { d.Post(r("a")); d.Post(r("b")); d.Post(r("c")); host.Step(); },
            ["a@1", "b@1", "c@1"]
        },
        {
            "a negative delay counts as none",
            (d, r, host) => { d.Delay(-500, r("a")); host.Step(); },
            ["a@1"]
        },
        {
            "delays run in due-time order, not filing order, each in the first frame that reaches it",
            (d, r, host) =>
            {
                // Five frames of 10 ms: the post runs in frame 1, the 20 ms delay in frame 2 and
                // the 50 ms delay in frame 5, though the longest was filed first.
                d.Delay(50, r("late"));
                d.Delay(20, r("early"));
                d.Post(r("now"));
                host.Step(5, 0.010);
            },
            ["now@1", "early@2", "late@5"]
        },
        {
            "an entry due exactly now runs in this frame; one a millisecond later waits",
            (d, r, host) =>
            {
                // The first frame brings the clock to 100 ms, so a due time equal to the clock
                // counts as reached; 101 ms needs the extra 1 ms frame.
                d.Delay(100, r("due"));
                d.Delay(101, r("later"));
                host.Step(1, 0.100);
                host.Step(1, 0.001);
            },
            ["due@1", "later@2"]
        },
        {
            "an action that posts sees its post run in a later frame, even with no delay",
            (d, r, host) =>
            {
                // Both inner entries are already due when filed, but they join the queue during
                // frame 1 and wait for frame 2. Without that, an action that keeps posting itself
                // would keep a frame from ending.
                d.Post(() => { r("outer")(); d.Post(r("inner")); d.Delay(-1, r("inner-negative")); });
                d.Post(r("sibling"));
                host.Step(2);
            },
            ["outer@1", "sibling@1", "inner@2", "inner-negative@2"]
        },
        {
            "equal due times from different delays keep filing order",
            (d, r, host) =>
            {
                // All three fall due at 10 ms: the first at 0 + 10, the others at 5 + 5 after one
                // 5 ms frame. Filing order breaks the tie.
                d.Delay(10, r("first"));
                host.Step(1, 0.005);
                d.Delay(5, r("second"));
                d.Delay(5, r("third"));
                host.Step(1, 0.005);
            },
            ["first@2", "second@2", "third@2"]
        },
        {
            "nothing runs before the frame loop reaches the dispatcher",
            (d, r, host) => { d.Post(r("a")); r("posted")(); host.Step(); },
            ["posted@0", "a@1"]
        },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Actions_run_in_the_expected_frames_and_order(string _,
        Action<ActionDispatcherService, Func<string, Action>, HeadlessHost> run, string[] expected)
    {
        run(_dispatcher, Record, _services.Host);
        Assert.Equal(expected, _ran.ToArray());
    }

    [Fact]
    public void Posts_from_worker_threads_run_on_the_main_thread_in_each_threads_filing_order()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var seen = new List<(int Worker, int Seq, int Thread)>();
        var workers = Enumerable.Range(0, 8).Select(w => new Thread(() =>
        {
            for (var i = 0; i < 250; i++)
            {
                // The loop variable is shared by all closures of the loop, so each action needs
                // its own copy; otherwise it would report whatever value i held when it ran.
                var seq = i;
                _dispatcher.Post(() => seen.Add((w, seq, Environment.CurrentManagedThreadId)));
            }
        })).ToArray();
        foreach (var t in workers) t.Start();
        // Joining first puts all 8 x 250 = 2000 actions in the queue before the single step that
        // must drain it.
        foreach (var t in workers) t.Join();

        _services.Host.Step();

        Assert.Equal(2000, seen.Count);
        Assert.All(seen, s => Assert.Equal(mainThread, s.Thread));
        foreach (var group in seen.GroupBy(s => s.Worker))
            Assert.Equal(Enumerable.Range(0, 250), group.Select(s => s.Seq));
        Assert.Equal(0, _dispatcher.PendingCount);
    }

    [Fact]
    public void An_action_may_post_while_workers_post_without_deadlock_because_the_lock_is_not_held_while_actions_run()
    {
        var gate = new ManualResetEventSlim();
        var workerPosted = false;
        _dispatcher.Post(() =>
        {
            // A worker that needs the queue's lock must get it while this action runs.
            var worker = new Thread(() => { _dispatcher.Post(() => { }); workerPosted = true; gate.Set(); });
            worker.Start();
            // The waits are bounded, so a lock held during the action cannot hang the run for
            // good.
            gate.Wait(TimeSpan.FromSeconds(60));
            worker.Join(TimeSpan.FromSeconds(60));
        });
        _services.Host.Step();
        Assert.True(workerPosted);
    }

    [Fact]
    public void A_throwing_action_is_logged_and_the_rest_of_the_batch_still_runs()
    {
        _dispatcher.Post(Record("first"));
        _dispatcher.Post(() => throw new InvalidOperationException("boom"));
        _dispatcher.Post(Record("third"));

        _services.Host.Step();

        Assert.Equal(["first@1", "third@1"], _ran);
        Assert.Equal(["{} Dispatched action threw except:boom (InvalidOperationException)"], _services.Host.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Null_actions_are_refused_with_their_own_lines_and_nothing_is_filed()
    {
        _dispatcher.Post(null);
        _dispatcher.Delay(100, null);

        Assert.Equal(0, _dispatcher.PendingCount);
        Assert.Equal(["{} Empty action scheduled posted"], _services.Host.Log.Messages(LogLevel.Error));
        Assert.Equal(["{} Invalid timer scheduled"], _services.Host.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Entries_due_later_stay_untouched_however_many_were_due_before_them()
    {
        for (var i = 0; i < 100; i++) _dispatcher.Post(() => { });
        _dispatcher.Delay(1000, Record("later"));

        _services.Host.Step();

        // The hundred posts are gone and only the 1000 ms entry is left, which the next second
        // makes due.
        Assert.Equal(1, _dispatcher.PendingCount);
        Assert.Empty(_ran);
        _services.Host.StepSeconds(1);
        Assert.Single(_ran);
    }

    [Fact]
    public void Due_times_follow_the_engines_monotonic_clock_not_the_frame_count()
    {
        _dispatcher.Delay(10_000, Record("timeout"));

        // Frames of zero length raise the frame count to 200 but leave the clock still; advancing
        // it 10 seconds then meets the 10,000 ms delay in frame 201.
        for (var i = 0; i < 200; i++) _services.Host.Step(1, 0);
        Assert.Empty(_ran);

        _services.Host.Clock.Advance(10);
        _services.Host.Step(1, 0);
        Assert.Equal(["timeout@201"], _ran);
    }

    [Fact]
    public void A_cancelled_delay_never_runs_and_leaves_the_pending_count_while_its_neighbours_run()
    {
        using var cancel = new CancellationTokenSource();
        _dispatcher.Delay(50, Record("before"));
        _dispatcher.Delay(50, Record("cancelled"), cancel.Token);
        _dispatcher.Delay(50, Record("after"), CancellationToken.None);
        Assert.Equal(3, _dispatcher.PendingCount);

        cancel.Cancel();
        // The count drops as soon as the token is cancelled, before a frame runs.
        Assert.Equal(2, _dispatcher.PendingCount);
        _services.Host.Step(1, 0.050);

        Assert.Equal(["before@1", "after@1"], _ran);
        Assert.Equal(0, _dispatcher.PendingCount);
    }

    [Fact]
    public void Dispatcher_posts_await_resumptions_and_direct_main_thread_posts_share_one_posting_order()
    {
        var context = MainThreadSynchronizationContext.Instance;
        // All five entries are due at once, so the expected result needs one filing order shared
        // by the three routes; a queue per route would group them by route.
        _dispatcher.Post(Record("dispatcher-1"));
        MainThread.Post(Record("main-1"));
        context.Post(_ => Record("context-1")(), null);
        _dispatcher.Delay(0, Record("dispatcher-2"));
        MainThread.Delay(0, Record("main-2"));

        _services.Host.Step();

        Assert.Equal(["dispatcher-1@1", "main-1@1", "context-1@1", "dispatcher-2@1", "main-2@1"], _ran);
    }

    [Fact]
    public void Pending_entries_are_dropped_when_the_locator_is_disposed()
    {
        _dispatcher.Delay(10, Record("never"));
        ServiceProvider.Dispose();
        _services.Host.StepSeconds(1);
        Assert.Empty(_ran);
        Assert.Equal(0, _dispatcher.PendingCount);
    }

    /// <summary>
    /// Equal keys compare as 1, which lets a sorted collection accept two entries with the same
    /// key. The extreme pair rules out comparing by subtraction, where long.MinValue -
    /// long.MaxValue wraps round to 1.
    /// </summary>
    [Theory]
    [InlineData(5L, 5L, 1)]
    [InlineData(1L, 2L, -1)]
    [InlineData(2L, 1L, 1)]
    [InlineData(long.MinValue, long.MaxValue, -1)]
    public void Duplicate_key_comparer_never_answers_equal(long x, long y, int expectedSign)
    {
        Assert.Equal(expectedSign, Math.Sign(Service.DuplicateKeyComparer<long>.Instance.Compare(x, y)));
    }
}
