/*
 * Pins down how promises settle, chain and race, how PromiseTimer measures waits, and on which
 * thread steps run. The settlement rules are a table of scripts: each writes what happens into a
 * log, and one theory compares that log with the expected lines, so order counts as much as
 * content. The timer tests advance a PromiseTimer by hand, while the threading tests settle on a
 * worker thread and step the headless host to let the queued steps run. Service registrations and
 * the promise scheduler are process-wide, which is why the class belongs to a collection and
 * clears the scheduler at the end.
 */
using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Promises;
using TenvoraZuvo.Platform.Render;

namespace TenvoraZuvo.Tests.Promises;

[Collection(ProcessStateCollection.Name)]
public sealed class PromiseSettlementTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        // The scheduler is static and would outlive this test's host, so it is cleared for
        // whichever test runs next.
        PromiseScheduler.Current = null!;
    }

    /// <summary>
    /// Join makes the caller wait until the action is done, so a check right after this call sees
    /// the promise already settled and only its steps outstanding. An exception escaping the action
    /// would end the whole test process, as it is thrown on a bare thread.
    /// </summary>
    private static void RunOnWorker(Action action)
    {
        var worker = new Thread(() => action());
        worker.Start();
        worker.Join();
    }

    /// <summary>
    /// Builds an error handler that logs the step with the error's type and message, such as
    /// "catch:FormatException(bad step)", or "catch:absent" when the rejection carries no error.
    /// </summary>
    private static Action<Exception?> Note(List<string> log, string step) => e => log.Add(step + ":" + (e == null ? "absent" : e.GetType().Name + "(" + e.Message + ")"));

    /// <summary>
    /// Each row holds the rule in words, a script that fills the log, and the exact log expected.
    /// The scripts settle everything on the calling thread, so the log is complete when the script
    /// returns.
    /// </summary>
    public static TheoryData<string, Action<List<string>>, string[]> Scripts => new()
    {
        {
            "a resolution reaches then-steps in order and passes values along",
            log =>
            {
                var p = new Promise<int>();
                p.Then(v => log.Add("first " + v));
                p.Then(v => v * 2).Then(v => log.Add("doubled " + v));
                // Logged after the steps were added but ahead of their output, which shows that
                // adding a step to a pending promise runs nothing yet.
                log.Add("before");
                p.Resolve(21);
            },
            ["before", "first 21", "doubled 42"]
        },
        {
            "a rejection skips then-steps and reaches the catch-step",
            log =>
            {
                var p = new Promise<int>();
                // The rejection passes through both then-steps untouched, so one catch at the end
                // of a chain is enough to see it.
                p.Then(v => log.Add("then " + v)).Then(() => log.Add("then 2")).Catch(Note(log, "catch"));
                p.Reject(new InvalidOperationException("no"));
            },
            ["catch:InvalidOperationException(no)"]
        },
        {
            "an exception in a then-step rejects the chained promise",
            log =>
            {
                Promise<int>.Resolved(1)
                    .Then(v => v > 0 ? throw new FormatException("bad step") : v)
                    .Then(v => log.Add("skipped " + v))
                    .Catch(Note(log, "catch"));
            },
            ["catch:FormatException(bad step)"]
        },
        {
            "an exception in a catch-step rejects the promise it returned",
            log =>
            {
                Promise<int>.Rejected(new InvalidOperationException("first"))
                    .Catch(_ => throw new FormatException("second"))
                    .Catch(Note(log, "outer"));
            },
            ["outer:FormatException(second)"]
        },
        {
            "a rejection may carry no error",
            log => Promise<string>.Rejected(null).Catch(Note(log, "catch")),
            ["catch:absent"]
        },
        {
            "a recovering catch-step turns the rejection into a value",
            log => Promise<int>.Rejected(new InvalidOperationException()).Catch(_ => 5).Then(v => log.Add("value " + v)),
            ["value 5"]
        },
        {
            "a then-step returning a promise is followed until that one settles",
            log =>
            {
                var inner = new Promise<string>();
                // The outer promise is already resolved, yet the last step has to wait for the
                // inner one and receives its string, not the 1.
                Promise<int>.Resolved(1).Then(_ => inner).Then(s => log.Add("inner " + s));
                log.Add("waiting");
                inner.Resolve("done");
            },
            ["waiting", "inner done"]
        },
        {
            "a resolver runs at once and its exception rejects",
            log =>
            {
                // The resolver runs inside the constructor, before Then is attached, so "resolver"
                // comes first and the step then finds a promise already resolved.
                new Promise<int>((resolve, _) => { log.Add("resolver"); resolve(3); }).Then(v => log.Add("got " + v));
                new Promise<int>((_, _) => throw new InvalidOperationException("resolver threw")).Catch(Note(log, "catch"));
            },
            ["resolver", "got 3", "catch:InvalidOperationException(resolver threw)"]
        },
        {
            "a promise settles once: Try forms report a late settlement, plain forms refuse it",
            log =>
            {
                var p = new Promise<int>();
                p.Then(v => log.Add("value " + v), Note(log, "rejected"));
                // TryResolve runs the waiting step before it returns, so "value 1" is in the log
                // ahead of "first True".
                log.Add("first " + p.TryResolve(1));
                log.Add("second " + p.TryReject(new InvalidOperationException()));
                // The plain form throws on a promise that has already settled; the state and the
                // value already delivered stay as they were.
                try { p.Resolve(2); } catch (InvalidOperationException) { log.Add("refused"); }
                log.Add(p.State.ToString());
            },
            ["value 1", "first True", "second False", "refused", "Resolved"]
        },
        {
            "a race settles like the first to resolve; the late rejection is ignored",
            log =>
            {
                var call = new Promise<int>();
                var timeout = new Promise<int>();
                Promise<int>.Race(call, timeout).Then(v => log.Add("won " + v), Note(log, "rejected"));
                call.Resolve(7);
                timeout.Reject(new PromiseTimeoutException());
                // Losing the race does not stop the promise itself from settling: it is rejected
                // in its own right, and only the race ignores it.
                log.Add("timeout " + timeout.State);
            },
            ["won 7", "timeout Rejected"]
        },
        {
            "a race settles like the first to reject; the late answer is ignored",
            log =>
            {
                var call = new Promise<int>();
                var timeout = new Promise<int>();
                Promise<int>.Race(call, timeout).Then(v => log.Add("won " + v), Note(log, "rejected"));
                timeout.Reject(new PromiseTimeoutException());
                // The call still resolves without an exception, but the race has already passed on
                // the rejection, so "won" is not logged.
                call.Resolve(7);
            },
            ["rejected:PromiseTimeoutException(timeout)"]
        },
        {
            "a race with an already rejected promise settles at once",
            log => Promise<int>.Race(new Promise<int>(), Promise<int>.Rejected(new InvalidOperationException("early"))).Catch(Note(log, "catch")),
            ["catch:InvalidOperationException(early)"]
        },
        {
            "steps added to a settled promise run at once",
            log =>
            {
                // No frame or scheduler step is needed here: the step runs inside Then, before
                // "after" is logged.
                var p = Promise.Resolved();
                p.Then(() => log.Add("late step"));
                log.Add("after");
            },
            ["late step", "after"]
        },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Promises_settle_and_chain_as_the_script_says(string rule, Action<List<string>> script, string[] expected)
    {
        Assert.False(string.IsNullOrEmpty(rule));
        var log = new List<string>();
        script(log);
        Assert.Equal(expected, log.ToArray());
    }

    [Fact]
    public void A_timer_wait_resolves_on_the_first_update_after_which_its_summed_frame_time_reaches_the_seconds()
    {
        var timer = new PromiseTimer();
        var log = new List<string>();
        // This wait sees 1.0, 0.5, 0.25 and 0.25 and so reaches 2 at the fourth update. The
        // one-second wait begun after the first update sums 0.5, 0.25 and 0.25 and ends at that
        // same update, after the older wait.
        timer.WaitFor(2f).Then(() => log.Add("two"));
        timer.Update(1.0f);
        timer.WaitFor(1f).Then(() => log.Add("one, begun later"));
        // A wait of zero seconds does not resolve at once but on the next update, hence "zero"
        // after "u1".
        timer.WaitFor(0f).Then(() => log.Add("zero"));
        log.Add("u1");
        timer.Update(0.5f);
        log.Add("u2");
        timer.Update(0.25f);
        log.Add("u3");
        timer.Update(0.25f);
        log.Add("u4");

        Assert.Equal(["u1", "zero", "u2", "u3", "two", "one, begun later", "u4"], log);
        Assert.Equal(0, timer.PendingCount);
    }

    [Fact]
    public void A_timer_does_not_advance_without_updates_and_a_wait_begun_in_a_step_starts_afresh()
    {
        var timer = new PromiseTimer();
        var log = new List<string>();
        timer.WaitFor(1f).Then(() =>
        {
            log.Add("first");
            // Begun while the first wait's update is still running, this wait gets none of that
            // update's time and needs a full second of its own.
            timer.WaitFor(1f).Then(() => log.Add("second"));
        });
        // Five seconds of host frames change nothing, because time reaches this timer only through
        // its own Update.
        _host.StepSeconds(5);
        Assert.Empty(log);
        timer.Update(1f);
        Assert.Equal(["first"], log);
        timer.Update(0.99f);
        Assert.Equal(["first"], log);
        timer.Update(0.01f);
        Assert.Equal(["first", "second"], log);
    }

    [Fact]
    public void The_time_out_race_rejects_with_its_own_kind_whose_message_is_timeout()
    {
        var timer = new PromiseTimer();
        var call = new Promise<string>();
        Exception? error = null;
        // The step after the wait returns a rejected promise, and following it turns the elapsed
        // time into a rejection of the race.
        Promise<string>.Race(call, timer.WaitFor(2f).Then(() => Promise<string>.Rejected(new PromiseTimeoutException())))
            .Catch(e => { error = e; });

        timer.Update(2f);
        // The answer arrives after the time-out and must not disturb the error already caught.
        call.TryResolve("late");

        var timeout = Assert.IsType<PromiseTimeoutException>(error);
        Assert.Equal("timeout", timeout.Message);
    }

    [Fact]
    public void Settlements_on_worker_threads_reach_steps_on_the_main_thread_through_the_dispatcher_in_a_later_frame()
    {
        ServiceProvider.Initialize();
        ServiceProvider.Register<ActionDispatcherService>();
        var mainThread = Environment.CurrentManagedThreadId;
        var p = new Promise<int>();
        var seen = new List<(int Value, int Thread)>();
        p.Then(v => seen.Add((v, Environment.CurrentManagedThreadId)));

        RunOnWorker(() => p.Resolve(5));
        Assert.Empty(seen);
        // The settlement has queued one entry with the dispatcher; the step runs only when the
        // host's next frame works through it.
        Assert.Equal(1, ServiceProvider.Get<ActionDispatcherService>()!.PendingCount);

        _host.Step();
        Assert.Equal([(5, mainThread)], seen);
    }

    [Fact]
    public void Without_the_dispatcher_worker_settlements_use_the_engines_main_thread_queue()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var p = new Promise();
        // Managed thread ids are above zero, so 0 stands for "the step has not run yet".
        var thread = 0;
        p.Then(() => thread = Environment.CurrentManagedThreadId);

        RunOnWorker(p.Resolve);
        Assert.Equal(0, thread);
        _host.Step();
        Assert.Equal(mainThread, thread);
    }
}
