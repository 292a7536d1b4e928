using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Quiz.Screens;

/// <summary>The window "QuizAdsView": the video a watcher sees during the power round of a recorded show, with a back button. Main thread only.</summary>
public sealed class QuizAdsView : AWindowController
{
    public RawImage? rawImage;
    public GameObject? slider;
    public Button? backButton;

    protected override void AddListeners()
    {
        Listening.On(backButton?.OnClick, OnBack);
        Listening.On(Signals.Get<MediaService.MediaPreparedSignal>(), OnMediaPrepared);
    }

    protected override void RemoveListeners()
    {
        if (rawImage != null) rawImage.Enabled = false;
        slider?.SetActive(false);
    }

    private void OnMediaPrepared(string url)
    {
        if (rawImage == null) return;
        rawImage.Texture = ServiceProvider.Require<MediaService>().RenderTexture;
        rawImage.Enabled = true;
    }

    private void OnBack() => ServiceProvider.Require<QuizService>().ExitQuiz();

    protected override void Update()
    {
        // Find: the screen ticks each frame, also while the locator is torn down at teardown.
        if (rawImage is { Enabled: true }) rawImage.Texture = ServiceProvider.Find<MediaService>()?.RenderTexture;
    }
}
