using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Lobby;
using TenvoraZuvo.App.Quiz;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Tests.Lobby;

/// <summary>The how-to-play window on a generated test card: the spinner, the picture, play and pause, closing for a participant, and hiding before the video is ready.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class HowToPlayTests : IDisposable
{
    private const string Card = """{"width": 64, "height": 36, "fps": 30, "frames": 300}""";

    private readonly LobbyRig _rig = new();
    private readonly MediaService _media;

    public HowToPlayTests()
    {
        var folder = Path.Combine(Application.DataPath, MediaService.MediaFolder);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "howto.testcard"), Card);
        ServiceProvider.Register<MediaService>();
        _media = ServiceProvider.Get<MediaService>()!;
        _rig.ShowLobby();
    }

    public void Dispose() => _rig.Dispose();

    private HowToPlayView Open(string url)
    {
        ServiceProvider.Get<ConfigService>()!.Handle_OnConfigUpdate(new Dictionary<string, object?> { ["howToPlayMediaUrl"] = url });
        _rig.Home.HandleHowToPlayButton();
        _rig.Host.Step();
        return _rig.Window<HowToPlayView>(Constants.View.VIEW_HOW_TO_PLAY);
    }

    // Preparation runs on a worker thread in real time; each frame still moves the engine clock.
    private void FramesUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("Timed out waiting for " + what + ".");
            _rig.Host.Step();
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void TheSpinnerShowsUntilTheVideoIsPreparedThenThePictureAndThePauseIcon()
    {
        var view = Open("howto.testcard");
        Assert.True(view.SpinnerShown);
        Assert.True(_rig.Frame.IsBackKeyLocked);
        Assert.False(view.playButton!.Interactable);
        FramesUntil(() => !view.SpinnerShown, "the prepared video");
        Assert.False(_rig.Frame.IsBackKeyLocked);
        Assert.True(view.rawImage!.Enabled);
        Assert.Same(_media.RenderTexture, view.rawImage.Texture);
        Assert.True(view.playButton.Interactable);
        Assert.False(view.slider!.Interactable);
        FramesUntil(() => _media.IsPlaying, "playback");
        view.HandlePlayButton();
        Assert.Same(view.playSprite, view.playIcon!.Sprite);
        view.HandlePlayButton();
        Assert.Same(view.pauseSprite, view.playIcon.Sprite);
        view.HandleBackButton();
        _rig.Tick(0.5);
        Assert.False(_media.IsPlaying);
        Assert.Equal(Constants.View.VIEW_MAIN, _rig.Frame.CurrentWindowId());
    }

    [Theory]
    [InlineData(PlayerState.PARTICIPANT, false)]
    [InlineData(PlayerState.VIEWER, true)]
    public void AShowStartingClosesTheWindowForAParticipantOnly(PlayerState player, bool stays)
    {
        _rig.Schedule(TimeSpan.FromMinutes(5), TimeSpan.FromMinutes(1));
        _rig.Quiz.UpdatePlayerState(player);
        Open("missing.testcard");
        _rig.Tick(0.5);
        _rig.Feed("INTRO");
        _rig.Tick(0.5);
        Assert.Equal(stays, _rig.Frame.CurrentWindowId() == Constants.View.VIEW_HOW_TO_PLAY);
        Assert.Equal(stays, _rig.Frame.IsBackKeyLocked);
    }

    [Fact]
    public void HidingEveryScreenBeforeTheVideoIsReadyLeavesNoSpinnerAndNoBackKeyLock()
    {
        var view = Open("missing.testcard");
        _rig.Tick(0.5);
        Assert.True(_rig.Frame.IsBackKeyLocked);
        _rig.Frame.HideAll();
        _rig.Tick(0.5);
        Assert.False(view.SpinnerShown);
        Assert.False(_rig.Frame.IsBackKeyLocked);
    }
}
