using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Quiz;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.App.Lobby;

/// <summary>
/// The tutorial window "HowToPlayView": plays the configured how-to-play video in the app's one video player, with a
/// play/pause button and a progress bar that only follows playback. It closes itself for a participant once a show
/// starts. Whenever it is hidden it stops the video and takes back the spinner it showed. Main thread only.
/// </summary>
public sealed class HowToPlayView : AWindowController
{
    public UIButton? backButton, playButton;
    public RawImage? rawImage;
    public Slider? slider;
    public Image? playIcon;
    public Sprite? playSprite, pauseSprite;

    private MediaService? _mediaService;
    private ConfigService? _configService;
    private bool _spinnerShown;

    /// <summary>Whether this screen's spinner is up (the video is not prepared yet).</summary>
    public bool SpinnerShown => _spinnerShown;

    protected override void OnPropertiesSet()
    {
        base.OnPropertiesSet();
        _mediaService = ServiceProvider.Require<MediaService>();
        _configService = ServiceProvider.Require<ConfigService>();
    }

    protected override void AddListeners()
    {
        base.AddListeners();
        Listening.On(backButton?.onClick, OnBack);
        Listening.On(playButton?.onClick, OnPlay);
        Listening.On(slider?.OnValueChanged, HandleSliderValueChange);
        Listening.On(Signals.Get<QuizStateChangedSignal>(), HandleQuizStateChange);
        Listening.On(Signals.Get<MediaService.MediaPreparedSignal>(), HandleMediaPrepareComplete);
        UpdateView();
    }

    protected override void RemoveListeners()
    {
        base.RemoveListeners();
        StopVideo();
    }

    protected override void OnBackPressed()
    {
        base.OnBackPressed();
        HandleBackButton();
    }

    protected override void Update()
    {
        base.Update();
        var player = _mediaService?.VideoPlayer;
        if (player == null || slider == null) return;
        slider.SetValueWithoutNotify(player.FrameCount > 0 ? (float)player.Frame / player.FrameCount : 0f);
    }

    private void OnBack(string _) => HandleBackButton();

    private void OnPlay(string _) => HandlePlayButton();

    public void UpdateView()
    {
        try
        {
            if (playButton != null) playButton.Interactable = false;
            if (slider != null) slider.Interactable = false;
            PlayHostVideo(_configService?.HowToPlayVideoURL ?? "");
        }
        catch (Exception e)
        {
            Logger.Log("GetVideoURL Exception " + e.Message, e);
        }
    }

    public void PlayHostVideo(string url)
    {
        _spinnerShown = true;
        Signals.Get<ShowSpinnerSignal>().Dispatch(true, false);
        _mediaService?.PlayVideo(url);
    }

    public void HandleMediaPrepareComplete(string url)
    {
        HideSpinner();
        if (rawImage != null)
        {
            rawImage.Enabled = true;
            rawImage.Texture = _mediaService?.RenderTexture;
        }
        if (playButton != null) playButton.Interactable = true;
        if (slider != null) slider.Interactable = false;
        ShowPlayIcon();
    }

    public void HandlePlayButton()
    {
        var player = _mediaService?.VideoPlayer;
        if (player == null) return;
        if (player.IsPlaying) _mediaService!.PauseVideo();
        else player.Play();
        ShowPlayIcon();
    }

    public void HandleSliderValueChange(float val)
    {
        var player = _mediaService?.VideoPlayer;
        if (player is { IsPlaying: true }) player.Frame = (long)(player.FrameCount * val);
    }

    public void HandleQuizStateChange(QuizState state)
    {
        if (state > QuizState.SCHEDULED && Common.Utils.IsPlayerState(PlayerState.PARTICIPANT)) HandleBackButton();
    }

    public void HandleBackButton()
    {
        HideSpinner();
        UI_Close();
    }

    public void StopVideo()
    {
        if (rawImage != null) rawImage.Enabled = false;
        _mediaService?.StopVideo();
        if (slider != null) slider.Interactable = false;
        // Hidden in any other way (a window over it, every screen hidden at logout) before the video was prepared:
        // the spinner, and with it the app-wide back-key lock, must not outlive the screen.
        if (_spinnerShown) HideSpinner();
    }

    private void HideSpinner()
    {
        _spinnerShown = false;
        Signals.Get<ShowSpinnerSignal>().Dispatch(false, false);
    }

    private void ShowPlayIcon()
    {
        var player = _mediaService?.VideoPlayer;
        if (playIcon != null) playIcon.Sprite = player is { IsPaused: true } ? playSprite : pauseSprite;
    }
}
