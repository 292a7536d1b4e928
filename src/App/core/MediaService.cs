using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Media;

namespace TenvoraZuvo.App.Core;

/// <summary>
/// The app's one video player: plays a URL into a texture that screens show, announces a ready video with
/// <see cref="MediaPreparedSignal"/> and a stopped one with <see cref="MediaStoppedSignal"/>, and plays the video the
/// show's current state names. Only back-end URLs and files of the media folder are opened. Its lines go to the
/// engine log. Main thread only; the player's events arrive there.
/// </summary>
public sealed class MediaService : Component
{
    public const string PlayerObjectName = "MediaService[VideoPlayer]";

    /// <summary>Local videos may come from this folder of the app's data folder.</summary>
    public const string MediaFolder = "media";

    /// <summary>A video is ready and playing, or was already playing; the payload is its URL.</summary>
    public sealed class MediaPreparedSignal : ASignal<string>
    {
    }

    /// <summary>The video was stopped (also after a completed seek, and when a video could not be prepared).</summary>
    public sealed class MediaStoppedSignal : ASignal
    {
    }

    private GameObject? _playerGO;
    private IVideoPlayer? _videoPlayer;
    private bool _preparing;

    /// <summary>The player. Screens may read its state, seek it and resume it; null after <see cref="Release"/>.</summary>
    public IVideoPlayer? VideoPlayer
    {
        get => _videoPlayer;
        set
        {
            if (ReferenceEquals(_videoPlayer, value)) return;
            if (_videoPlayer != null)
            {
                _videoPlayer.Prepared -= OnPrepared;
                _videoPlayer.SeekCompleted -= OnSeekCompleted;
                _videoPlayer.ErrorReceived -= OnErrorReceived;
            }
            _videoPlayer = value;
            _preparing = false;
            if (value == null) return;
            value.Prepared += OnPrepared;
            value.SeekCompleted += OnSeekCompleted;
            value.ErrorReceived += OnErrorReceived;
        }
    }

    /// <summary>The player's current picture; null before the first video and after release.</summary>
    public Texture2D? RenderTexture => _videoPlayer?.Texture;

    public bool IsPlaying => _videoPlayer?.IsPlaying ?? false;

    protected override void Awake()
    {
        _playerGO = new GameObject(PlayerObjectName, GameObject);
        var player = _playerGO.AddComponent<Platform.Media.VideoPlayer>();
        player.Options = VideoPlayerOptions.Default with { UrlPolicy = CreateUrlPolicy() };
        // Taken once: a later change of the music volume reaches the player at the next start.
        player.SetDirectAudioVolume(0, ServiceProvider.Require<AudioService>().MusicVolume);
        VideoPlayer = player;
    }

    // Addresses come from server documents: only the back end's host and our own media folder are trusted.
    internal static VideoUrlPolicy CreateUrlPolicy()
    {
        var hosts = VideoUrlPolicy.Loopback.AllowedHosts.ToList();
        if (BackendConnection.BaseUrl is { } backend) hosts.Add(backend.Host);
        var folder = string.IsNullOrEmpty(Application.DataPath) ? null : Path.Combine(Application.DataPath, MediaFolder);
        return new VideoUrlPolicy(hosts, folder);
    }

    /// <summary>
    /// Plays <paramref name="url"/>: when that URL already plays, only announces it again; otherwise stops the player
    /// (without <see cref="MediaStoppedSignal"/>), prepares the new URL and starts it once it is ready. A paused video
    /// starts again from the beginning.
    /// </summary>
    public void PlayVideo(string url)
    {
        var player = _videoPlayer;
        if (player == null)
        {
            Logger.LogEngineWarning("MediaService: no video player; not played: " + VideoUrlPolicy.Describe(url));
            return;
        }
        if (player.IsPlaying && string.Equals(player.Url, url, StringComparison.Ordinal))
        {
            Signals.Get<MediaPreparedSignal>().Dispatch(url);
            return;
        }
        player.Stop();
        player.Url = url ?? "";
        _preparing = true;
        player.Prepare();
    }

    /// <summary>Plays the "mediaUrl" text of the show's current state; without one the player keeps what it does.</summary>
    public void PlayQuizStateVideo()
    {
        if (ServiceProvider.Require<IQuizStateDataSource>().ShowState.MediaUrlText is { Length: > 0 } url) PlayVideo(url);
    }

    /// <summary>Stops the player and dispatches <see cref="MediaStoppedSignal"/>.</summary>
    public void StopVideo()
    {
        _preparing = false;
        _videoPlayer?.Stop();
        Signals.Get<MediaStoppedSignal>().Dispatch();
    }

    /// <summary>Pauses the player; no signal.</summary>
    public void PauseVideo() => _videoPlayer?.Pause();

    /// <summary>Stops the player and destroys its object; the service has no player afterwards.</summary>
    public void Release()
    {
        var player = _videoPlayer;
        VideoPlayer = null;
        player?.Stop();
        if (_playerGO is { IsDestroyed: false }) Destroy(_playerGO);
        _playerGO = null;
    }

    private void OnPrepared(IVideoPlayer player)
    {
        _preparing = false;
        Signals.Get<MediaPreparedSignal>().Dispatch(player.Url);
        player.Play();
    }

    private void OnSeekCompleted(IVideoPlayer player) => StopVideo();

    private void OnErrorReceived(IVideoPlayer player, string reason)
    {
        if (!_preparing) return;
        // A failed preparation is announced as a stop, so screens that wait for the video do not stay behind their spinner.
        _preparing = false;
        Logger.LogEngineWarning("MediaService: the video could not be prepared (" + reason + "): " + VideoUrlPolicy.Describe(player.Url));
        Signals.Get<MediaStoppedSignal>().Dispatch();
    }

    protected override void OnApplicationQuit() => Release();

    protected override void OnDestroy() => Release();
}
