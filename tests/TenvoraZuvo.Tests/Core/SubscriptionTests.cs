/*
 * Checks that a Subscription gathers listeners from signals, live data, control events and button
 * events through chained On calls and drops them together through RemoveAll. Sources bundles one
 * source of each kind: HoldAll attaches one labelled handler to each, and RaiseAll fires them in
 * the same order, so the Heard list can be compared entry by entry. The first two tests go through
 * Sources. The others build single events or signals to look at null sources, repeated handlers
 * and allocation.
 */
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.Tests.Core;

/// <summary>Listeners held together and removed as one, from every kind of source the screens listen to.</summary>
public sealed class SubscriptionTests
{
    /// <summary>
    /// Empty subclasses with no, one, two and three payload values, so that HoldAll binds each of
    /// these signal shapes once.
    /// </summary>
    private sealed class PlainSignal : ASignal { }
    private sealed class TextSignal : ASignal<string> { }
    private sealed class PairSignal : ASignal<int, bool> { }
    private sealed class TripleSignal : ASignal<int, string, bool> { }

    /// <summary>One source of each kind, a way to raise each, and the calls heard.</summary>
    private sealed class Sources
    {
        public PlainSignal Plain { get; } = new();
        public TextSignal Text { get; } = new();
        public PairSignal Pair { get; } = new();
        public TripleSignal Triple { get; } = new();
        public MutableLiveData<int> Live { get; } = new();
        public UiEvent Click { get; } = new();
        public UiEvent<string> Edit { get; } = new();
        public UIButton.ButtonEvent Button { get; } = new();
        public List<string> Heard { get; } = new();

        /// <summary>
        /// The handlers capture who and write to the shared Heard list, which is how two
        /// subscriptions on the same sources are told apart. A source added here also needs its
        /// raise in RaiseAll and a higher count in the tests that expect eight.
        /// </summary>
        public Subscription HoldAll(Subscription subscription, string who) => subscription
            .On(Plain, () => Heard.Add(who + " plain"))
            .On(Text, t => Heard.Add(who + " text " + t))
            .On(Pair, (n, b) => Heard.Add(who + " pair " + n + b))
            .On(Triple, (n, t, b) => Heard.Add(who + " triple " + n + t + b))
            .On(Live, v => Heard.Add(who + " live " + v))
            .On(Click, () => Heard.Add(who + " click"))
            .On(Edit, t => Heard.Add(who + " edit " + t))
            .On(Button, id => Heard.Add(who + " button " + id));

        public void RaiseAll()
        {
            Plain.Dispatch();
            Text.Dispatch("a");
            Pair.Dispatch(1, true);
            Triple.Dispatch(2, "b", false);
            // The emptied-and-refilled test sets the same 3 in each of its rounds and still
            // expects a call, so the notification must not depend on the value changing.
            Live.Set(3, notify: true);
            Click.Invoke();
            Edit.Invoke("c");
            Button.Invoke("d");
        }
    }

    [Fact]
    public void RemovingAllTakesEveryHandlerItHeldAndLeavesOtherListenersOfTheSameSources()
    {
        var sources = new Sources();
        var screen = sources.HoldAll(new Subscription(), "screen");
        var other = sources.HoldAll(new Subscription(), "other");
        Assert.Equal(8, screen.Count);

        screen.RemoveAll();
        sources.RaiseAll();

        Assert.Equal(0, screen.Count);
        Assert.Equal(
            ["other plain", "other text a", "other pair 1True", "other triple 2bFalse", "other live 3", "other click", "other edit c", "other button d"],
            sources.Heard);
        // Both events had two listeners, one from each subscription; one left shows that only the
        // screen's own was taken.
        Assert.Equal((1, 1), (sources.Click.ListenerCount, sources.Button.ListenerCount));
        other.RemoveAll();
        Assert.Equal((0, 0, false), (sources.Click.ListenerCount, sources.Button.ListenerCount, sources.Plain.HasListeners));
    }

    [Fact]
    public void AnEmptiedSubscriptionFillsAgainAndEachFillingIsHeardOnce()
    {
        var sources = new Sources();
        var subscription = new Subscription();
        for (int shown = 0; shown < 3; shown++)
        {
            sources.HoldAll(subscription, "screen");
            // Cleared after subscribing and before raising, so a call made during subscribing
            // would not count towards the eight.
            sources.Heard.Clear();
            sources.RaiseAll();
            Assert.Equal(8, sources.Heard.Count);
            subscription.RemoveAll();
        }
        sources.Heard.Clear();
        sources.RaiseAll();
        Assert.Empty(sources.Heard);
        // Emptying an empty subscription again is harmless.
        subscription.RemoveAll();
    }

    [Fact]
    public void AHandlerIsRemovedFromTheSourceItWasAddedToAndANullSourceHoldsNothing()
    {
        var first = new UiEvent();
        var second = new UiEvent();
        var current = first;
        int calls = 0;
        Action handler = () => calls++;
        // The casts pick the overload, since a bare null would fit several source types. A null
        // source still lets the chain go on but adds nothing, so Count stays at 1.
        var subscription = new Subscription().On(current, handler).On((UiEvent?)null, handler).On((TextSignal?)null, _ => calls++);
        Assert.Equal(1, subscription.Count);

        // The owner now points at another event, which has the same handler of its own: only the first loses it.
        current = second;
        // Added directly, outside the subscription, so RemoveAll must go by the source it was
        // given in On. Of the two invokes below only the second is heard, which makes calls 1.
        second.AddListener(handler);
        subscription.RemoveAll();
        first.Invoke();
        second.Invoke();
        Assert.Equal((1, 0, 1), (calls, first.ListenerCount, second.ListenerCount));
    }

    [Fact]
    public void AHandlerHeldTwiceIsAddedTwiceAndRemovedTwice()
    {
        var signal = new TextSignal();
        var heard = new List<string>();
        Action<string> handler = heard.Add;
        // Both calls pass the same delegate. If RemoveAll took off only one of the two, "y" would
        // be heard once and the signal would still have a listener.
        var subscription = new Subscription().On(signal, handler).On(signal, handler);
        signal.Dispatch("x");
        subscription.RemoveAll();
        signal.Dispatch("y");
        Assert.Equal(["x", "x"], heard);
        Assert.False(signal.HasListeners);
    }

    [Fact]
    public void HoldingAndReleasingAgainAllocatesNothingOnceTheListHasGrown()
    {
        // Control events keep their spare slot, so a recycled view's listeners cost nothing; neither may the subscription.
        var click = new UiEvent();
        var edit = new UiEvent<string>();
        Action onClick = () => { };
        Action<string> onEdit = _ => { };
        var subscription = new Subscription();
        // The warm rounds let the lists reach their size before measuring, and the delegates are
        // made above so that the measured loop creates none.
        for (int warm = 0; warm < 3; warm++) subscription.On(click, onClick).On(edit, onEdit).RemoveAll();

        // This counter covers the current thread only, so tests running on other threads do not
        // disturb the difference.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) subscription.On(click, onClick).On(edit, onEdit).RemoveAll();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
