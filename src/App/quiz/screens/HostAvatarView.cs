using System.Numerics;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Tween;
using TenvoraZuvo.Platform.Ui;
using ShellTimer = TenvoraZuvo.App.UI.Shell.Timer;

namespace TenvoraZuvo.App.Quiz.Screens;

/// <summary>
/// The host in a circle with the countdown ring around it: the ring empties over the answer time, its colour going
/// from <see cref="sliderColor1"/> to <see cref="sliderColor2"/>, with one looped tick sound while it runs. Main thread only.
/// </summary>
public sealed class HostAvatarView : Component
{
    public const float PunchSeconds = 0.25f;

    public Image? slider;
    public RawImage? playerTexture;
    public CanvasGroup? canvasGroup;
    public GameObject? muteButton;
    public ShellTimer? timer;
    public Color sliderColor1 = Constants.Colors.COLOR_ICON_CORRECT;
    public Color sliderColor2 = Constants.Colors.COLOR_ICON_INCORRECT;

    private string _tickLoop = "";
    private Tween? _fade;
    private Tween? _punch;

    /// <summary>The id of the running tick loop, "" when none.</summary>
    public string TickLoop => _tickLoop;

    /// <summary>Starts the ring over <paramref name="duration"/> seconds and the one tick loop; <paramref name="onDone"/> at the end.</summary>
    public void DisplayTimer(int duration, Action? onDone)
    {
        StopTick();
        _tickLoop = ServiceProvider.Require<AudioService>().PlayLoop(Audio.COUNTDOWN_TIMER);
        SetRing(0);
        timer?.StartTimer(Math.Max(duration, 0), 0f, SetRing, () =>
        {
            StopTick();
            onDone?.Invoke();
        });
    }

    private void SetRing(float progress)
    {
        if (slider == null) return;
        slider.FillAmount = 1 - progress;
        slider.Color = Color.Lerp(sliderColor1, sliderColor2, progress);
    }

    /// <summary>Stops the tick loop; the ring runs on.</summary>
    public void StopTick()
    {
        // Find: the tick also stops on hide and at teardown, when the locator may be torn down.
        if (_tickLoop.Length > 0) ServiceProvider.Find<AudioService>()?.StopLoop(_tickLoop);
        _tickLoop = "";
    }

    /// <summary>Punches and fades out; a later <see cref="ShowAll"/> cancels what is left of it.</summary>
    public void HideAll() => Fade(0);

    /// <summary>Punches and fades in; a later <see cref="HideAll"/> cancels what is left of it.</summary>
    public void ShowAll() => Fade(1);

    private void Fade(float alpha)
    {
        // Each hide or show kills the other's pending tweens and callbacks, so the last call decides the end state.
        _fade?.Kill();
        _punch?.Kill();
        if (canvasGroup == null) return;
        var rect = GetComponent<RectTransform>();
        if (rect != null)
        {
            rect.LocalScale = Vector3.One;
            _punch = rect.TweenPunchScale(new Vector3(0.1f), PunchSeconds);
        }
        var g = canvasGroup;
        _fade = Tweens.To(() => g.Alpha, a => g.Alpha = a, alpha, PunchSeconds).OnComplete(() => g.Alpha = alpha);
    }

    /// <summary>Shows the state video in the circle.</summary>
    public void PlayMedia(string url)
    {
        if (playerTexture == null) return;
        playerTexture.UvRect = Constants.View.HOST_AVATAR_CUTOUT;
        playerTexture.RectTransform.LocalScale = Vector3.One;
        playerTexture.Texture = ServiceProvider.Require<MediaService>().RenderTexture;
    }

    /// <summary>Shows the host's live stream in the circle.</summary>
    public void PlayLiveHost() => ConnectStream();

    /// <summary>Shows the stream's texture in the circle, turned by half a turn; nothing without a joined channel.</summary>
    public void ConnectStream()
    {
        // As the show's executors, the circle runs without a stream service: it keeps the host's picture then.
        if (playerTexture == null || ServiceProvider.Find<StreamingService>() is not { IsChannelJoined: true } stream) return;
        playerTexture.UvRect = Constants.View.HOST_AVATAR_STREAM_CUTOUT;
        playerTexture.RectTransform.LocalScale = new Vector3(-1, -1, 1);
        playerTexture.Texture = stream.StreamTexture;
    }

    private void OnStreamUserJoined(uint uid) => ConnectStream();

    private readonly Subscription _listening = new();

    protected override void OnEnable()
    {
        _listening.On(Signals.Get<StreamingService.UserJoinedSignal>(), OnStreamUserJoined);
        _listening.On(Signals.Get<StreamingService.RenderAvailable>(), ConnectStream);
    }

    protected override void OnDisable() => _listening.RemoveAll();

    /// <summary>Shows or hides the mute button only when the state says whether the stream runs.</summary>
    public void UpdateMuteButton(ShowStateReader state)
    {
        if (muteButton == null || !state.HasLiveStreamEnabled) return;
        muteButton.SetActive(state.LiveStreamEnabled);
    }

    /// <summary>Countdown, tick sound and video stopped.</summary>
    public void Reset()
    {
        timer?.StopTimer();
        StopTick();
        SetRing(0);
        if (playerTexture != null) playerTexture.Texture = null;
    }

    protected override void Update()
    {
        // The state video's texture can change when a new video is prepared. Find: the widget is made with the screens
        // and ticks each frame, also before the services and while the locator is torn down.
        if (playerTexture is { } raw && raw.UvRect == Constants.View.HOST_AVATAR_CUTOUT) raw.Texture = ServiceProvider.Find<MediaService>()?.RenderTexture;
    }
}
