/*
 * Shows the host's video by pointing rawImage at the media service's render texture.
 * OnPropertiesSet fetches the services, then AddListeners subscribes to quiz and media signals and
 * calls UpdateView to catch up with the present state. From there the prepared and stopped signals
 * switch the image on and off, and Update renews its texture while it is on.
 */
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.App.Quiz.Screens;

/// <summary>
/// The window "HostView": the intro and outro of a show with a recorded host, with the host's video, the participant
/// count (INTRO) and the exit button (OUTRO). Main thread only.
/// </summary>
public sealed class HostView : AWindowController
{
    public GameObject? participantIcon;
    public Label? participantsText;
    public RawImage? rawImage;
    public GameObject? slider;
    public Button? exitButton;

    private QuizService? _quizService;
    private MediaService? _mediaService;

    protected override void OnPropertiesSet()
    {
        _quizService = ServiceProvider.Require<QuizService>();
        _mediaService = ServiceProvider.Require<MediaService>();
    }

    /// <summary>
    /// Falls back to the locator when OnPropertiesSet has not filled the field yet. _mediaService
    /// has no such fallback and is read null-safely instead.
    /// </summary>
    private QuizService Quiz => _quizService ??= ServiceProvider.Require<QuizService>();

    protected override void AddListeners()
    {
        Listening.On(exitButton?.OnClick, OnExit);
        Listening.On(Signals.Get<QuizStateUpdateSignal>(), OnQuizStateUpdate);
        Listening.On(Signals.Get<MediaService.MediaPreparedSignal>(), OnMediaPrepared);
        Listening.On(Signals.Get<MediaService.MediaStoppedSignal>(), OnMediaStopped);
        // Runs after subscribing, because signals dispatched before this point did not reach the
        // window.
        UpdateView();
    }

    protected override void RemoveListeners()
    {
        if (rawImage != null) rawImage.Enabled = false;
        slider?.SetActive(false);
    }

    private void UpdateView()
    {
        var state = Quiz.CurrentState;
        if (state is not (QuizState.INTRO or QuizState.OUTRO)) return;
        ShowParticipants(state == QuizState.INTRO);
        exitButton?.GameObject.SetActive(state == QuizState.OUTRO);
        var url = Quiz.ShowState.MediaUrl;
        // A video that is already playing may have sent its prepared signal before the window
        // listened, so the handler is called by hand. It must be the video of the current show
        // state; another clip still playing is left out.
        if (url.Length > 0 && _mediaService is { IsPlaying: true, VideoPlayer.Url: var playing } && playing == url) OnMediaPrepared(url);
    }

    private void ShowParticipants(bool shown)
    {
        participantIcon?.SetActive(shown);
        participantsText?.GameObject.SetActive(shown);
        // A state without the count (a repeated INTRO snapshot) keeps the count shown.
        if (Quiz.ShowState.HasParticipants && participantsText != null)
            participantsText.Text = Quiz.ShowState.ParticipantsWhole(0L).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private void OnQuizStateUpdate(QuizState state)
    {
        if (state == QuizState.INTRO) ShowParticipants(true);
    }

    private void OnMediaPrepared(string url)
    {
        var expected = Quiz.ShowState.MediaUrl;
        // Only the show state's own video may appear: a prepared signal for another url, or a
        // state without media, leaves the image unchanged.
        if (expected.Length == 0 || expected != url || rawImage == null) return;
        rawImage.Enabled = true;
        rawImage.Texture = _mediaService?.RenderTexture;
    }

    private void OnMediaStopped()
    {
        if (rawImage == null) return;
        // Disabling also keeps Update from putting the render texture back on the next frame.
        rawImage.Enabled = false;
        rawImage.Texture = null;
    }

    private void OnExit() => Quiz.ExitQuiz();

    protected override void Update()
    {
        // The player swaps textures as frames arrive.
        if (rawImage is { Enabled: true }) rawImage.Texture = _mediaService?.RenderTexture;
    }
}
