/*
 * Shows and hides one window twice and checks that its signal and click handlers run only while it
 * is shown, once per showing. The window registers both in its Listening subscription, and the
 * test then fires both sources after each show and after each hide.
 */
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.Tests.Framework;

/// <summary>What a screen holds in its listening subscription is heard while it is shown and removed as one when it hides.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ScreenListeningTests : IDisposable
{
    public sealed class HeardSignal : ASignal<string> { }

    public sealed class ListeningWindow : AWindowController
    {
        /// <summary>
        /// Must be set before the first Show, because AddListeners reads it on activation.
        /// </summary>
        public HeardSignal? Source { get; set; }
        public UiEvent Click { get; } = new();
        public List<string> Heard { get; } = new();
        /// <summary>
        /// Written on each hide, so it holds the answer of the latest one.
        /// </summary>
        public bool StillListeningInRemoveListeners { get; private set; }

        protected override void AddListeners() => Listening.On(Source, text => Heard.Add(text)).On(Click, () => Heard.Add("click"));

        /// <summary>
        /// Looks at both sources at the moment the hook runs, which shows whether the subscription
        /// was emptied before it.
        /// </summary>
        protected override void RemoveListeners() => StillListeningInRemoveListeners = Source!.HasListeners || Click.ListenerCount > 0;
    }

    private readonly FrameFixture _f = new(new ScreenTemplate<ListeningWindow>("L")
        .WithProperties(() => new WindowProperties(WindowPriority.ForceForeground, true, false)));

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Covers both ways of hiding: at the end of an animation or inside the call.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AHiddenScreenHearsNothingAndEachShowingIsHeardOnce(bool animate)
    {
        var screen = _f.Screen<ListeningWindow>("L");
        var signal = new HeardSignal();
        screen.Source = signal;
        // The second round would reveal a listener left over from the first, since "shown 2" would
        // then be heard twice.
        for (int shown = 1; shown <= 2; shown++)
        {
            _f.Screen("L").Show();
            _f.Settle();
            signal.Dispatch("shown " + shown);
            screen.Click.Invoke();
            _f.Screen("L").Hide(animate);
            _f.Settle();
            signal.Dispatch("hidden " + shown);
            screen.Click.Invoke();
        }
        // Neither "hidden 1" nor "hidden 2" may appear, nor a click fired after a hide.
        Assert.Equal(["shown 1", "click", "shown 2", "click"], screen.Heard);
        Assert.False(screen.StillListeningInRemoveListeners);
        Assert.False(signal.HasListeners);
    }
}
