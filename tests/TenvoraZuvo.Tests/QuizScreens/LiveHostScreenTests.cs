/*
 * The tests drive the live host screen through a PowerRoundRig: Join brings the screen up, Live
 * feeds states marked as live-host, and signals or direct calls play the part of the stream. They
 * check the participant counter, the back and mute buttons, the video surface and the animation
 * asked for after a result. Animations are caught by a listener on the app's shared signals, which
 * the constructor adds and Dispose removes. FakeStream replaces the real stream where a test needs
 * to control muting.
 */
using System.Collections;
using System.Numerics;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Quiz;
using TenvoraZuvo.App.Quiz.Screens;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;
using TenvoraZuvo.Tests.Quiz;
using TenvoraZuvo.Tests.Ui;

namespace TenvoraZuvo.Tests.QuizScreens;

/// <summary>"LiveHostView" behind a live-host show: counter, back and mute buttons, video sources and the celebration.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class LiveHostScreenTests : IDisposable
{
    private readonly PowerRoundRig _rig = new();
    private readonly List<AnimationType> _animations = new();
    /// <summary>
    /// Counts how often OnLater hears the auto-hide signal.
    /// </summary>
    private int _laterListener;

    public LiveHostScreenTests() => Signals.Get<ShowAnimation>().AddListener(OnAnimation);

    /// <summary>
    /// Signals are reached through a static registry, so a listener left behind would go on hearing
    /// the signals of later tests. OnLater is removed after each test, though just one test adds
    /// it.
    /// </summary>
    public void Dispose()
    {
        Signals.Get<ShowAnimation>().RemoveListener(OnAnimation);
        Signals.Get<ViewAutoHideSignal>().RemoveListener(OnLater);
        _rig.Dispose();
    }

    private void OnAnimation(AnimationType type) => _animations.Add(type);

    private void OnLater() => _laterListener++;

    /// <summary>
    /// Searches inactive children too, so the screen is found even when it is hidden. Single throws
    /// if there is none or more than one.
    /// </summary>
    private LiveHostView View => _rig.Frame.WindowLayer!.GameObject.GetComponentsInChildren<LiveHostView>(true).Single();

    /// <summary>
    /// Marks each state as a live-host one, so a test lists only the keys it is about.
    /// </summary>
    private void Live(string type, params (string Key, object? Value)[] keys)
    {
        var all = new List<(string, object?)> { ("liveHost", true) };
        all.AddRange(keys);
        _rig.Feed(type, all.ToArray());
    }

    /// <summary>
    /// The INTRO is fed before the join so that there is a live show to join. Its total of 212 is
    /// the number the counter test expects first.
    /// </summary>
    private void Join()
    {
        Live("INTRO", ("totalUsers", 212L));
        _rig.Rig.Join();
        _rig.Rig.Host.Step();
        Assert.NotNull(View);
        Assert.True(View.IsVisible);
    }

    /// <summary>
    /// The share of right answers decides: 95 of 100 celebrates, 30 of 100 teases, 50 of 100 does
    /// neither, and an empty map gives nothing. The text "90" counts as a number, and with the two
    /// odd keys the total is 90 + 5 + 5 = 100. The -50 counts as 0, which leaves 9 of 10; added as
    /// it is, it would make the total negative.
    /// </summary>
    public static TheoryData<string, Dictionary<string, object?>, int, AnimationType?> Crowds() => new()
    {
        { "95 of 100 right", new() { ["1"] = 95L, ["0"] = 5L }, 1, AnimationType.Halwa },
        { "30 of 100 right", new() { ["1"] = 30L, ["2"] = 70L }, 1, AnimationType.Toofani },
        { "50 of 100 right", new() { ["1"] = 50L, ["3"] = 50L }, 1, null },
        { "no answers", new(), 1, null },
        { "keys outside the options count in the total", new() { ["1"] = "90", ["4"] = 5L, ["-1"] = 5L }, 1, AnimationType.Halwa },
        { "negative counts count as 0", new() { ["1"] = 9L, ["2"] = -50L, ["0"] = 1L }, 1, AnimationType.Halwa },
    };

    /// <summary>
    /// Compares inside Assert.True because that overload takes a message, so a failing row is
    /// reported by its name.
    /// </summary>
    [Theory]
    [MemberData(nameof(Crowds))]
    public void TheCrowdIsCelebratedAfterAnEasyQuestionAndTeasedAfterAHardOne(string name, Dictionary<string, object?> stats, int correct, AnimationType? expected) =>
        Assert.True(expected == LiveHostView.Celebration(stats, correct), name);

    [Fact]
    public void TheResultsAutoHideCelebratesAndTheSubmissionsNever()
    {
        Join();
        Live("ANSWER_SELECT", ("questionIdx", 0L), ("questionId", 100L), ("options", new List<object?> { "a", "b", "c", "d" }));
        // All 100 answers are right, which would celebrate after a result, so the empty list below
        // is due to the state and not to the numbers.
        Live("ANSWER_SUBMIT", ("stats", new Dictionary<string, object?> { ["1"] = 100L }));
        Signals.Get<ViewAutoHideSignal>().Dispatch();
        Assert.Empty(_animations);
        Live("QUESTION_RESULT", ("questionIdx", 0L), ("questionId", 100L), ("results", QuizTestRig.Results(1, 2, 0)),
            ("stats", new Dictionary<string, object?> { ["1"] = 95L, ["0"] = 5L }));
        // The message gives the state, window and results, since a hidden screen here would make
        // the next check fail without a clear cause.
        Assert.True(View.IsVisible, _rig.Quiz.CurrentState + " " + _rig.WindowId + " " + (_rig.Quiz.Results?.ToString() ?? "no results"));
        Signals.Get<ViewAutoHideSignal>().Dispatch();
        Assert.Equal([AnimationType.Halwa], _animations);
    }

    [Fact]
    public void WithoutResultsNothingIsCelebratedAndLaterListenersStillHearTheSignal()
    {
        Join();
        // Added once the screen is already open, so that it stands behind the screen's own
        // listener. The count of 1 at the end shows that missing results did not break off the
        // dispatch.
        Signals.Get<ViewAutoHideSignal>().AddListener(OnLater);
        // A result state whose results never arrived.
        Live("QUESTION_RESULT", ("questionIdx", 0L), ("questionId", 100L), ("stats", new Dictionary<string, object?> { ["1"] = 95L }));
        // Confirms the setup: without this, leftover results could make the test pass or fail for
        // another reason.
        Assert.Null(_rig.Quiz.Results);
        Signals.Get<ViewAutoHideSignal>().Dispatch();
        Assert.Empty(_animations);
        Assert.Equal(1, _laterListener);
    }

    [Fact]
    public void TheCounterFollowsEverySnapshotAndHidesFromTheOutro()
    {
        Join();
        var counter = View.participants!;
        Assert.Equal("212", counter.GetComponent<ParticipantsView>()!.countText!.Text);
        Live("INTRO", ("totalUsers", 230L));
        Assert.Equal("230", counter.GetComponent<ParticipantsView>()!.countText!.Text);
        Assert.True(counter.ActiveSelf);
        // The count is still sent here, so it is the state that hides the counter and not a
        // missing number.
        Live("OUTRO", ("totalUsers", 231L));
        Assert.False(counter.ActiveSelf);
    }

    [Fact]
    public void TheBackButtonShowsForAWatcherOnlyAndLeavesTheShow()
    {
        Join();
        Assert.False(View.backButton!.GameObject.ActiveSelf);
        // No state is fed and no frame stepped before the next check, so the button must react to
        // the change of player state itself.
        _rig.Quiz.UpdatePlayerState(PlayerState.VIEWER_WITH_CONSENT);
        Assert.True(View.backButton.GameObject.ActiveSelf);
        UiTestKit.Layout();
        UiTestKit.Click(_rig.Rig.Host, View.backButton.GameObject);
        _rig.Rig.Host.Step();
        Assert.Equal(PlayerState.VIEWER, _rig.Quiz.PlayerState);
    }

    [Fact]
    public void TheMuteButtonBlurAndMessagesFollowTheStreamAndItsSwitch()
    {
        Join();
        var view = View;
        Live("QUESTION_PREVIEW", ("liveStreamEnabled", true));
        Assert.True(view.muteButton!.GameObject.ActiveSelf);
        // The first argument is muted, the second whether the mute was automatic. It selects the
        // message, and only one of the two may show at a time.
        view.HandleStreamingMuted(true, false);
        Assert.True(view.muteBlur!.ActiveSelf);
        Assert.True(view.manualMuteMessage!.ActiveSelf);
        Assert.False(view.autoMuteMessage!.ActiveSelf);
        view.HandleStreamingMuted(true, true);
        Assert.True(view.autoMuteMessage.ActiveSelf);
        Assert.False(view.manualMuteMessage.ActiveSelf);
        // A state without the switch leaves everything; the switch off hides it all, even while muted.
        Live("RESULT_PREVIEW");
        Assert.True(view.muteButton.GameObject.ActiveSelf);
        Assert.True(view.autoMuteMessage.ActiveSelf);
        // The screen is still muted from the calls above, so this proves that the switch outranks
        // the mute.
        Live("OUTRO", ("liveStreamEnabled", false));
        Assert.False(view.muteButton.GameObject.ActiveSelf);
        Assert.False(view.muteBlur.ActiveSelf);
        Assert.False(view.autoMuteMessage.ActiveSelf);
    }

    [Fact]
    public void TheMuteToggleAsksForTheOppositeAndItsIconFollowsTheAnswer()
    {
        Join();
        var toggle = View.muteButton!.GetComponent<StreamMuteButton>()!;
        var stream = new FakeStream();
        toggle.Stream = stream;
        // The icon has to be set again after the stream is replaced. It shows what a click would
        // do: the mute icon while sound is on, the unmute icon once muted.
        toggle.SetIcon();
        Assert.Same(toggle.muteIcon, toggle.iconImage!.Sprite);
        // Switches the stream on so that the mute button is showing and can be clicked.
        Live("QUESTION_PREVIEW", ("liveStreamEnabled", true));
        UiTestKit.Layout();
        UiTestKit.Click(_rig.Rig.Host, View.muteButton.GameObject);
        _rig.Rig.Host.Step();
        Assert.Equal([true], stream.Asked);
        Assert.Same(toggle.unMuteIcon, toggle.iconImage.Sprite);
        // A refused unmute leaves the icon.
        stream.Refuse = true;
        UiTestKit.Click(_rig.Rig.Host, View.muteButton.GameObject);
        _rig.Rig.Host.Step();
        // The fake noted the request but stayed muted, so the icon must follow the stream's real
        // state and not the value asked for.
        Assert.Same(toggle.unMuteIcon, toggle.iconImage.Sprite);
    }

    [Fact]
    public void AJoinReplacesTheSurfaceTheStreamTurnsAndALeaveClearsTheVideo()
    {
        Join();
        var view = View;
        var made = new List<Component>();
        // Puts an ordinary component in place of a video surface, and keeps each one so the test
        // can check when it is destroyed.
        view.SurfaceFactory = (image, uid) =>
        {
            var surface = image.GameObject.AddComponent<RectMask>();
            made.Add(surface);
            return surface;
        };
        view.HandleUserJoined(7);
        Assert.True(view.rawImage!.Enabled);
        // The image is enabled but fully transparent until the stream reports that it can render,
        // so no empty picture is seen.
        Assert.Equal(0, view.rawImage.Color.A);
        // Negative scale on both axes turns the picture by half a turn.
        Assert.Equal(new Vector3(-1, -1, 1), view.rawImage.RectTransform.ParentRect!.LocalScale);
        view.HandleStreamingRenderAvailable();
        Assert.Equal(1, view.rawImage.Color.A);
        // The same user joins again: a second surface must be made and the first destroyed, or two
        // would sit on one image. The step after it lets the destruction take place.
        view.HandleUserJoined(7);
        _rig.Rig.Host.Step();
        Assert.Equal(2, made.Count);
        Assert.True(made[0].IsDestroyed);
        Assert.Same(made[1], view.Surface);
        // Leaving must disable the image and drop the surface reference as well as destroy the
        // component.
        view.HandleUserOffline(7, "quit");
        _rig.Rig.Host.Step();
        Assert.False(view.rawImage.Enabled);
        Assert.Null(view.Surface);
        Assert.True(made[1].IsDestroyed);
        // The state video comes back the right way up.
        Signals.Get<MediaService.MediaPreparedSignal>().Dispatch("intro");
        Assert.True(view.rawImage.Enabled);
        Assert.Equal(Vector3.One, view.rawImage.RectTransform.ParentRect.LocalScale);
    }

    /// <summary>
    /// Covers the same handlers as the tests that call the view directly, but through the signals,
    /// so it fails if the screen or the mute button is not subscribed.
    /// </summary>
    [Fact]
    public void TheStreamsSignalsReachTheOpenScreenAndItsMuteButton()
    {
        Join();
        var view = View;
        Live("QUESTION_PREVIEW", ("liveStreamEnabled", true));
        var toggle = view.muteButton!.GetComponent<StreamMuteButton>()!;
        var stream = new FakeStream();
        toggle.Stream = stream;
        var made = new List<uint>();
        view.SurfaceFactory = (image, uid) =>
        {
            made.Add(uid);
            return image.GameObject.AddComponent<RectMask>();
        };

        Signals.Get<StreamingService.UserJoinedSignal>().Dispatch(7);
        Assert.Equal([7u], made);
        Assert.True(view.rawImage!.Enabled);
        Assert.Equal(0, view.rawImage.Color.A);
        Signals.Get<StreamingService.RenderAvailable>().Dispatch();
        Assert.Equal(1, view.rawImage.Color.A);

        // The stream mutes itself: the blur, the automatic message and the toggle's icon all follow.
        stream.MuteVide(true);
        Signals.Get<StreamingService.RenderMuted>().Dispatch(true, true);
        Assert.True(view.muteBlur!.ActiveSelf);
        Assert.True(view.autoMuteMessage!.ActiveSelf);
        Assert.Same(toggle.unMuteIcon, toggle.iconImage!.Sprite);

        Signals.Get<StreamingService.UserOfflineSignal>().Dispatch(7, "Quit");
        _rig.Rig.Host.Step();
        Assert.False(view.rawImage.Enabled);
        Assert.Null(view.Surface);
    }

    [Fact]
    public void TheStreamingServiceIsTheMuteToggleAndTheSurfaceMakerByDefault()
    {
        // Registered before Join so that the service is already there when the screen opens.
        ServiceProvider.Register<StreamingService>();
        Join();
        var toggle = View.muteButton!.GetComponent<StreamMuteButton>()!;
        // No stream has been set on the toggle, yet SetIcon below must still work, so it has to do
        // without this override.
        Assert.Null(toggle.Stream);
        // Without a streaming client there is no surface, and a user joining costs nothing.
        Signals.Get<StreamingService.UserJoinedSignal>().Dispatch(7);
        Assert.Null(View.Surface);
        Assert.IsAssignableFrom<IStreamMute>(ServiceProvider.Get<StreamingService>());
        toggle.SetIcon();
        Assert.Same(toggle.muteIcon, toggle.iconImage!.Sprite);
    }

    /// <summary>
    /// A mute switch under the test's control: it keeps each request in order and can refuse to act
    /// on it.
    /// </summary>
    private sealed class FakeStream : IStreamMute
    {
        public List<bool> Asked { get; } = new();

        public bool Refuse { get; set; }

        public bool IsMuted { get; private set; }

        public void MuteVide(bool mute)
        {
            // Noted before the refusal is looked at, so a refused request is still in the list
            // while IsMuted keeps its old value.
            Asked.Add(mute);
            if (!Refuse) IsMuted = mute;
        }
    }
}
