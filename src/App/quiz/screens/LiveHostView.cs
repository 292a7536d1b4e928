using System.Collections;
using System.Globalization;
using System.Numerics;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Quiz.Screens;

/// <summary>What the live screens need of the host's stream: whether it is muted, and muting it by hand.</summary>
public interface IStreamMute
{
    bool IsMuted { get; }

    /// <summary>Mutes or unmutes the stream; a refused change leaves <see cref="IsMuted"/> as it was.</summary>
    void MuteVide(bool mute);
}

/// <summary>The users counter: "totalUsers" of every snapshot while enabled.</summary>
public sealed class ParticipantsView : Component
{
    public Label? countText;

    private readonly Subscription _listening = new();

    protected override void OnEnable()
    {
        _listening.On(Signals.Get<QuizStateChangedSignal>(), OnState);
        _listening.On(Signals.Get<QuizStateUpdateSignal>(), OnUpdate);
        Refresh();
    }

    protected override void OnDisable() => _listening.RemoveAll();

    private void OnState(QuizState state) => Refresh();

    private void OnUpdate(QuizState state) => Refresh();

    public void Refresh()
    {
        var count = ServiceProvider.Require<QuizService>().ShowState.TotalUsers(0);
        if (countText != null) countText.Text = count.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>The stream's mute toggle: its icon follows the stream's mute state, a tap asks for the opposite.</summary>
public sealed class StreamMuteButton : Component
{
    public Button? button;
    public Image? iconImage;
    public Sprite? muteIcon;
    public Sprite? unMuteIcon;

    /// <summary>The stream to mute; by default the registered streaming service when it offers muting.</summary>
    public IStreamMute? Stream { get; set; }

    private IStreamMute Target => Stream ?? ServiceProvider.Require<StreamingService>();

    // The icon is first set while the screens are built, before the services exist: it shows "mute" then.
    private bool IsMuted => (Stream ?? ServiceProvider.Find<StreamingService>())?.IsMuted == true;

    private readonly Subscription _listening = new();

    protected override void OnEnable()
    {
        _listening.On(button?.OnClick, HandleTap);
        _listening.On(Signals.Get<StreamingService.RenderMuted>(), HandleRenderMuted);
        SetIcon();
    }

    protected override void OnDisable() => _listening.RemoveAll();

    /// <summary>The stream's mute state changed (manually or automatically).</summary>
    public void HandleRenderMuted(bool muted, bool auto) => SetIcon();

    private void HandleTap()
    {
        var stream = Target;
        stream.MuteVide(!stream.IsMuted);
        SetIcon();
    }

    public void SetIcon()
    {
        if (iconImage != null) iconImage.Sprite = IsMuted ? unMuteIcon : muteIcon;
    }
}

/// <summary>
/// The window "LiveHostView": the full-screen backdrop of a live-host show, with the host's stream (or the state
/// video), the users counter, a back button for watchers, the mute button with its blur and messages, and the crowd
/// celebration after a question's result. Main thread only.
/// </summary>
public sealed class LiveHostView : AWindowController
{
    public const string AutoMuteText = "Video paused: poor connection";
    public const string ManualMuteText = "Video paused";
    public const float HalwaShare = 0.9f;
    public const float ToofaniShare = 0.6f;

    public GameObject? participants;
    public RawImage? rawImage;
    public Button? backButton;
    public Button? muteButton;
    public GameObject? muteBlur;
    public GameObject? autoMuteMessage;
    public GameObject? manualMuteMessage;
    public AspectRatioFitter? arFitter;

    private QuizService? _quizService;
    private Component? _surface;

    /// <summary>Attaches a video surface for a stream user to the raw image; none until a streaming client provides one.</summary>
    public Func<RawImage, uint, Component?>? SurfaceFactory { get; set; } =
        (image, uid) => ServiceProvider.Require<StreamingService>().AttachSurface(image, uid);

    /// <summary>The video surface attached now, or null.</summary>
    public Component? Surface => _surface;

    private QuizService Quiz => _quizService ??= ServiceProvider.Require<QuizService>();

    protected override void OnPropertiesSet() => _quizService = ServiceProvider.Require<QuizService>();

    protected override void AddListeners()
    {
        Listening.On(backButton?.OnClick, HandleBackButton);
        Listening.On(Signals.Get<QuizStateChangedSignal>(), HandleQuizStateChanged);
        Listening.On(Signals.Get<QuizPlayerStateChangeSignal>(), UpdateBackButton);
        Listening.On(Signals.Get<MediaService.MediaPreparedSignal>(), HandleMediaPrepared);
        Listening.On(Signals.Get<MediaService.MediaStoppedSignal>(), HandleMediaStopped);
        Listening.On(Signals.Get<ViewAutoHideSignal>(), HandleQuizViewAutoHide);
        Listening.On(Signals.Get<StreamingService.UserJoinedSignal>(), HandleUserJoined);
        Listening.On(Signals.Get<StreamingService.UserOfflineSignal>(), HandleUserOffline);
        Listening.On(Signals.Get<StreamingService.RenderMuted>(), HandleStreamingMuted);
        Listening.On(Signals.Get<StreamingService.RenderAvailable>(), HandleStreamingRenderAvailable);
        UpdateView();
    }

    protected override void RemoveListeners()
    {
        if (rawImage != null) rawImage.Enabled = false;
    }

    private void HandleQuizStateChanged(QuizState state) => UpdateView();

    private void UpdateView()
    {
        backButton?.GameObject.SetActive(Quiz.PlayerState == PlayerState.VIEWER_WITH_CONSENT);
        participants?.SetActive(Quiz.CurrentState < QuizState.OUTRO);
        UpdateMuteButton();
    }

    private void UpdateBackButton(PlayerState role) => backButton?.GameObject.SetActive(role == PlayerState.VIEWER_WITH_CONSENT);

    private void UpdateMuteButton()
    {
        var state = Quiz.ShowState;
        if (!state.HasLiveStreamEnabled) return;
        var on = state.LiveStreamEnabled;
        muteButton?.GameObject.SetActive(on);
        if (on) return;
        muteBlur?.SetActive(false);
        autoMuteMessage?.SetActive(false);
        manualMuteMessage?.SetActive(false);
    }

    private void HandleBackButton() => Quiz.ExitQuiz();

    private void HandleMediaPrepared(string url)
    {
        if (rawImage == null) return;
        rawImage.Enabled = true;
        rawImage.Texture = ServiceProvider.Require<MediaService>().RenderTexture;
        SetParentScale(Vector3.One);
    }

    private void HandleMediaStopped()
    {
        if (rawImage == null) return;
        rawImage.Enabled = false;
        rawImage.Texture = null;
    }

    /// <summary>A stream user joined: their video replaces whatever surface the raw image had, invisible until its first frame.</summary>
    public void HandleUserJoined(uint uid)
    {
        if (rawImage == null) return;
        rawImage.Enabled = true;
        rawImage.Texture = null;
        rawImage.Color = Color.White.WithAlpha(0);
        // The stream's frames come turned by half a turn.
        SetParentScale(new Vector3(-1, -1, 1));
        RemoveSurface();
        _surface = SurfaceFactory?.Invoke(rawImage, uid);
    }

    /// <summary>The stream's first frame has a texture: the stream becomes visible.</summary>
    public void HandleStreamingRenderAvailable()
    {
        if (rawImage != null) rawImage.Color = Color.White;
    }

    /// <summary>The stream user left: the video is cleared until a video is prepared or a user joins again.</summary>
    public void HandleUserOffline(uint uid, string reason)
    {
        RemoveSurface();
        if (rawImage == null) return;
        rawImage.Texture = null;
        rawImage.Color = Color.White;
        rawImage.Enabled = false;
    }

    /// <summary>The stream was muted or unmuted, by the user or automatically.</summary>
    public void HandleStreamingMuted(bool muted, bool auto)
    {
        muteBlur?.SetActive(muted);
        autoMuteMessage?.SetActive(muted && auto);
        manualMuteMessage?.SetActive(muted && !auto);
    }

    private void RemoveSurface()
    {
        if (_surface == null) return;
        _surface.Enabled = false;
        Destroy(_surface);
        _surface = null;
    }

    private void SetParentScale(Vector3 scale)
    {
        if (rawImage?.RectTransform.ParentRect is { } parent) parent.LocalScale = scale;
    }

    private void HandleQuizViewAutoHide()
    {
        if (Quiz.CurrentState != QuizState.QUESTION_RESULT) return;
        if (Quiz.ShowState.Stats is not { } stats) return;
        // Without decrypted results there is nothing to compare with, and the other listeners must still hear the signal.
        if (Quiz.Results is not { } results) return;
        var correct = results[Constants.Data.KEY_ANSWER_IDX].AsInt();
        var animation = Celebration(stats, correct);
        if (animation is { } type) Signals.Get<ShowAnimation>().Dispatch(type);
    }

    /// <summary>Halwa when nine in ten answered <paramref name="correct"/>, Toofani when six in ten did not, else none.</summary>
    public static AnimationType? Celebration(IDictionary stats, int correct)
    {
        long total = 0, right = 0;
        foreach (DictionaryEntry entry in stats)
        {
            var count = Math.Max(AsInt(entry.Value), 0);
            total += count;
            if (AsInt(entry.Key) == correct) right = count;
        }
        if (total <= 0) return null;
        if (right / (float)total >= HalwaShare) return AnimationType.Halwa;
        if ((total - right) / (float)total >= ToofaniShare) return AnimationType.Toofani;
        return null;
    }

    private static int AsInt(object? value) => value switch
    {
        int i => i,
        long l => (int)Math.Clamp(l, int.MinValue, int.MaxValue),
        double d => (int)d,
        string s when int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) => n,
        _ => int.MinValue,
    };
}
