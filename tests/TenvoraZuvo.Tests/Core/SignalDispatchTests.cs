/*
 * Checks how signals keep, call and drop their listeners, and how they are found by class or by
 * hash. The list rules are written as scripts: a row of Scripts is carried out step by step on a
 * new TableSignal, and the calls its listeners record are compared with the expected ones. The
 * remaining tests cover delegate equality, payloads and the lookups of Signals and SignalHub.
 * Instances from the static Signals outlive a test, so handlers added to them are removed again.
 */
using TenvoraZuvo.App.Core;

namespace TenvoraZuvo.Tests.Core;

[Collection(ProcessStateCollection.Name)]
public sealed class SignalDispatchTests
{
    // Signal classes of the tests. Each test uses its own, because signal instances live for the whole run.
    public sealed class TableSignal : ASignal<string> { }
    public sealed class NoPayloadSignal : ASignal { }
    public sealed class PairSignal : ASignal<int, bool> { }
    public sealed class TripleSignal : ASignal<int, string, bool> { }
    /// <summary>
    /// No test may call Signals.Get with this class: the hash test relies on its instance not
    /// existing anywhere in the run.
    /// </summary>
    public sealed class NeverAskedSignal : ASignal { }
    public sealed class HashSignal : ASignal { }

    /// <summary>
    /// A plain class without its own equality, so two listeners with the same list and name are
    /// still different delegate targets.
    /// </summary>
    private sealed class Listener(List<string> calls, string name)
    {
        public void Handle(string payload) => calls.Add(name + ":" + payload);
    }

    /// <summary>
    /// Each row is a script of steps: "+A" adds listener A, "-A" removes it, "d" dispatches, "!B" makes B throw on its
    /// next calls, "A-B" makes A remove B when called, "A+C" makes A add C when called. The expected calls include
    /// "caught" when the dispatch threw into its caller.
    /// </summary>
    public static TheoryData<string, string[], string[]> Scripts => new()
    {
        { "listeners run in the order added", ["+A", "+B", "+C", "d"], ["A:1", "B:1", "C:1"] },
        { "a listener added twice runs twice", ["+A", "+A", "d"], ["A:1", "A:1"] },
        { "one removal takes away one copy, the second the other", ["+A", "+A", "-A", "d", "-A", "d"], ["A:1"] },
        { "removal takes the last copy", ["+A", "+B", "+A", "-A", "d"], ["A:1", "B:1"] },
        { "removing a listener that is not there changes nothing", ["+A", "-B", "d"], ["A:1"] },
        { "dispatch without listeners does nothing", ["d", "+A", "-A", "d"], [] },
        { "a throwing listener skips the rest and reaches the caller; the next dispatch calls all again",
            ["+A", "+B", "+C", "!B", "d", "~B", "d"], ["A:1", "B:1", "caught", "A:2", "B:2", "C:2"] },
        { "a listener removed during a dispatch still runs in it, not in the next",
            ["+A", "+B", "A-B", "d", "d"], ["A:1", "B:1", "A:2"] },
        { "a listener that removes itself runs once", ["+A", "A-A", "d", "d"], ["A:1"] },
        { "a listener added during a dispatch first runs in the next one",
            ["+A", "A+C", "d", "d"], ["A:1", "A:2", "C:2"] },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Listener_lists_follow_add_remove_and_dispatch_rules(string rule, string[] steps, string[] expected)
    {
        // The rule only labels the row; it plays no part in the script.
        Assert.False(string.IsNullOrEmpty(rule));
        var signal = new TableSignal();
        var calls = new List<string>();
        // Names are looked up when a handler is called, not when it is added, so "!B" and "~B"
        // also affect a listener that is already in the signal.
        var throwing = new HashSet<string>();
        var onCall = new Dictionary<string, Action>();
        // One delegate is kept per name, so "-A" hands the signal the same delegate that "+A" did.
        var handlers = new Dictionary<string, Action<string>>();
        Action<string> HandlerOf(string name)
        {
            if (handlers.TryGetValue(name, out var h)) return h;
            var listener = new Listener(calls, name);
            h = payload =>
            {
                // The call is recorded before the extra action and the throw, which is why a
                // throwing B still leaves "B:1" ahead of "caught".
                listener.Handle(payload);
                if (onCall.TryGetValue(name, out var extra)) extra();
                if (throwing.Contains(name)) throw new InvalidOperationException(name);
            };
            return handlers[name] = h;
        }
        var dispatches = 0;
        // "d" is tested first because it has no second character for the later branches to read.
        // "A-B" reaches the branch on step[1]: the key is "A", the target "B", and the removal
        // waits until A is called.
        foreach (var step in steps)
        {
            if (step == "d")
            {
                // The payload is the number of the dispatch, so "A:2" means that A was called by
                // the second one.
                dispatches++;
                // Only the handlers' own exception type is caught; another exception from the
                // signal fails the test.
                try { signal.Dispatch(dispatches.ToString(System.Globalization.CultureInfo.InvariantCulture)); }
                catch (InvalidOperationException) { calls.Add("caught"); }
            }
            else if (step[0] == '+') signal.AddListener(HandlerOf(step[1..]));
            else if (step[0] == '-') signal.RemoveListener(HandlerOf(step[1..]));
            else if (step[0] == '!') throwing.Add(step[1..]);
            else if (step[0] == '~') throwing.Remove(step[1..]);
            else if (step[1] == '-') { var target = step[2..]; onCall[step[..1]] = () => signal.RemoveListener(HandlerOf(target)); }
            else if (step[1] == '+') { var target = step[2..]; onCall[step[..1]] = () => signal.AddListener(HandlerOf(target)); }
        }
        Assert.Equal(expected, calls.ToArray());
    }

    [Fact]
    public void Handlers_are_the_same_listener_when_they_are_the_same_method_on_the_same_object()
    {
        var calls = new List<string>();
        var a = new Listener(calls, "a");
        var b = new Listener(calls, "b");
        var signal = new TableSignal();
        signal.AddListener(a.Handle);
        signal.AddListener(b.Handle);
        // Both listeners would record "a:x", so only the identity of the object can tell them
        // apart here.
        signal.RemoveListener(new Listener(calls, "a").Handle); // another object: not a's listener
        signal.RemoveListener(a.Handle);                          // a fresh delegate of the same method and object: it is
        signal.Dispatch("x");
        Assert.Equal(["b:x"], calls);
    }

    [Fact]
    public void Signals_Get_gives_one_instance_per_class_for_the_whole_run()
    {
        var first = Signals.Get<NoPayloadSignal>();
        var second = Signals.Get<NoPayloadSignal>();
        var calls = 0;
        Action handler = () => calls++;
        first.AddListener(handler);
        // The handler is added through one reference and dispatched through the other, so a count
        // of 1 needs a shared listener list.
        try
        {
            second.Dispatch();
            Assert.Same(first, second);
            Assert.Equal(1, calls);
        }
        finally { first.RemoveListener(handler); }
    }

    [Fact]
    public void Payloads_reach_listeners_unchanged()
    {
        var pair = new PairSignal();
        var triple = new TripleSignal();
        (int, bool) gotPair = default;
        (int, string, bool) gotTriple = default;
        // The values sent differ from the defaults of the tuples in at least one field, so a
        // listener that is not called fails the comparison.
        pair.AddListener((i, b) => gotPair = (i, b));
        triple.AddListener((i, s, b) => gotTriple = (i, s, b));
        pair.Dispatch(7, true);
        triple.Dispatch(3, "x", false);
        Assert.Equal((7, true), gotPair);
        Assert.Equal((3, "x", false), gotTriple);
    }

    [Fact]
    public void Hash_is_the_full_class_name_and_finds_only_signals_already_created()
    {
        // FullName joins a nested class to its outer class with "+", and the expected text below
        // pins that form.
        var hash = typeof(HashSignal).FullName!;
        Assert.Equal("TenvoraZuvo.Tests.Core.SignalDispatchTests+HashSignal", hash);
        Assert.Null(Signals.GetSignalByHash(typeof(NeverAskedSignal).FullName!));
        var calls = 0;
        Action handler = () => calls++;
        Signals.AddListenerToHash(typeof(NeverAskedSignal).FullName!, handler); // not created yet: nothing happens

        var signal = Signals.Get<HashSignal>();
        Assert.Equal(hash, signal.Hash);
        Assert.Same(signal, Signals.GetSignalByHash(hash));
        Signals.AddListenerToHash(hash, handler);
        signal.Dispatch();
        Signals.RemoveListenerFromHash(hash, handler);
        signal.Dispatch();
        // The first dispatch counts once; the second comes after the removal and adds nothing.
        Assert.Equal(1, calls);
        // Neither the lookup nor the attempt to add a listener has created the signal.
        Assert.Null(Signals.GetSignalByHash(typeof(NeverAskedSignal).FullName!));
    }

    [Fact]
    public void Binding_a_class_twice_keeps_the_first_instance_and_logs()
    {
        // The host comes first because the error that Bind writes is read back from its log.
        using var host = new TenvoraZuvo.Platform.Render.HeadlessHost();
        // A hub of its own, so the instance that Bind meets is the one created on the next line.
        var hub = new SignalHub();
        var first = hub.Get<NoPayloadSignal>();
        var type = typeof(NoPayloadSignal);
        // Bind answers with the instance already held instead of throwing or replacing it; the
        // refusal shows only in the log.
        Assert.Same(first, hub.Bind(type));
        Assert.Contains("Signal already registered for type " + typeof(NoPayloadSignal).FullName,
            host.Log.Messages(TenvoraZuvo.Platform.Engine.LogLevel.Error));
    }
}
