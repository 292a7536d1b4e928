using System.Globalization;
using System.Text;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Streaming;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Quiz;

/// <summary>
/// The live host's video stream: an audience member of the show's channel (named by the quiz id), joined with a token
/// of <c>quizStreamToken</c>. It reports the host joining and leaving, mutes the host's video by hand or when the
/// reception is poor, and releases the engine. The token is never logged. Main thread only.
/// </summary>
public class StreamingService : Component, IShowStreamChannel, Screens.IStreamMute
{
    public const string PoorConnectionToast = "Video Paused, Poor Internet Connection!";
    private const int QualityExcellent = 1;

    /// <summary>(uid): a remote user (the host) joined the channel.</summary>
    public sealed class UserJoinedSignal : ASignal<uint>
    {
    }

    /// <summary>(uid, reason): a remote user left, and on every leave (uid 0 and the quit reason).</summary>
    public sealed class UserOfflineSignal : ASignal<uint, string>
    {
    }

    /// <summary>(muted, automatic): the host's video was muted or unmuted.</summary>
    public sealed class RenderMuted : ASignal<bool, bool>
    {
    }

    /// <summary>The video surface made the texture of the host's first frame; it is in <see cref="StreamTexture"/>.</summary>
    public sealed class RenderAvailable : ASignal
    {
    }

    private IStreamClient? _engine;
    private bool _autoMute = true;
    private bool _joinPending;
    private int _joinSession;

    /// <summary>Makes the streaming client of a new engine; by default the local back end's.</summary>
    public Func<IStreamClient> ClientFactory { get; set; } = DefaultClient;

    /// <summary>The app's settings (the streaming app id); handed over by the composition, else the registered ones.</summary>
    public AppSettings? Settings { get; set; }

    /// <summary>The engine's client; null before <see cref="Initialize"/> and after <see cref="Release"/>.</summary>
    public IStreamClient? Client => _engine;

    public Texture2D? StreamTexture { get; set; }

    public uint BroadcasterId { get; private set; }

    public bool IsInitialized { get; private set; }

    public bool IsChannelJoined { get; private set; }

    public bool IsMuted { get; private set; }

    /// <summary>A join was asked for and has not succeeded, failed or been left yet.</summary>
    public bool IsJoinPending => _joinPending;

    /// <summary>Creates the engine: audience of a live broadcast, critical log lines only.</summary>
    public virtual void Initialize()
    {
        if (_engine == null)
        {
            var client = ClientFactory();
            client.CreateEngine((Settings ?? AppSettings.Registered).Get(AppSettings.StreamingAppIdKey));
            client.SetLogFilter(StreamLogFilter.Critical);
            client.SetChannelProfile(StreamChannelProfile.LiveBroadcasting);
            client.SetClientRole(StreamClientRole.Audience);
            Attach(client);
            _engine = client;
        }
        IsInitialized = true;
        IsMuted = false;
    }

    private static LocalStreamClient DefaultClient() => new(BackendConnection.BaseUrl, MediaService.CreateUrlPolicy());

    private void Attach(IStreamClient client)
    {
        client.JoinChannelSuccess += OnJoinSuccess;
        client.LeaveChannel += OnLeave;
        client.EngineError += OnError;
        client.NetworkQuality += OnNetworkQuality;
        client.UserJoined += OnUserJoined;
        client.UserOffline += OnUserOffline;
    }

    private void Detach(IStreamClient client)
    {
        client.JoinChannelSuccess -= OnJoinSuccess;
        client.LeaveChannel -= OnLeave;
        client.EngineError -= OnError;
        client.NetworkQuality -= OnNetworkQuality;
        client.UserJoined -= OnUserJoined;
        client.UserOffline -= OnUserOffline;
    }

    /// <summary>
    /// Joins the show's channel: requests the token and joins with it. Nothing without an engine, with an empty user id,
    /// or while an earlier join is pending (the join succeeds only later, so each view update would ask again).
    /// </summary>
    public virtual void JoinChannel(string quizId)
    {
        if (_engine is not { } engine || _joinPending) return;
        engine.EnableVideo();
        engine.EnableVideoObserver();
        engine.EnableWebSdkInteroperability(true);
        IsMuted = false;
        var userId = ServiceProvider.Require<UserService>().UserId;
        if (string.IsNullOrEmpty(userId)) return;
        var uid = StreamUid(userId);
        var functions = ServiceProvider.Require<CloudFunctionsService>();
        _joinPending = true;
        var session = ++_joinSession;
        functions.StreamingAccessToken(quizId, uid, (token, error) =>
        {
            if (session != _joinSession) return;
            if (error != null || string.IsNullOrEmpty(token))
            {
                _joinPending = false;
                IsChannelJoined = false;
                return;
            }
            MainThread.Post(() =>
            {
                if (session != _joinSession || _engine == null)
                {
                    _joinPending = false;
                    return;
                }
                _engine.JoinChannelByKey(token, quizId, "", uid);
            });
        });
    }

    /// <summary>Leaves the channel; then the user-offline handling with uid 0 and the quit reason.</summary>
    public virtual void LeaveChannel()
    {
        if (_engine is not { } engine) return;
        _joinSession++;
        _joinPending = false;
        engine.LeaveChannelNow();
        engine.DisableVideoObserver();
        StreamTexture = null;
        IsChannelJoined = false;
        IsMuted = false;
        OnUserOffline(0, StreamOfflineReason.Quit);
    }

    /// <summary>Mutes or unmutes the host's video by hand; from then on the reception no longer mutes it.</summary>
    public void MuteVide(bool mute)
    {
        _autoMute = false;
        Mute(mute, automatic: false);
    }

    private void Mute(bool mute, bool automatic)
    {
        if (_engine is not { } engine) return;
        if (engine.MuteAllRemoteVideoStreams(mute) != 0) return;
        IsMuted = mute;
        Signals.Get<RenderMuted>().Dispatch(mute, automatic);
    }

    /// <summary>Destroys the engine if one was made.</summary>
    public virtual void Release()
    {
        if (_engine is { } engine)
        {
            Detach(engine);
            engine.Destroy();
            _engine = null;
        }
        _joinSession++;
        _joinPending = false;
        StreamTexture = null;
        IsInitialized = false;
        IsMuted = false;
        Logger.Log("StreamingService released");
    }

    /// <summary>
    /// Draws the host's video into <paramref name="target"/> through a video surface of the client; the surface's first
    /// frame becomes <see cref="StreamTexture"/> and dispatches <see cref="RenderAvailable"/>. Null without an engine.
    /// </summary>
    public StreamVideoSurface? AttachSurface(RawImage target, uint uid)
    {
        if (_engine is not { } engine || target == null) return null;
        var surface = target.GameObject.GetComponent<StreamVideoSurface>() ?? target.GameObject.AddComponent<StreamVideoSurface>();
        surface.Client = engine;
        surface.Uid = uid;
        surface.FirstFrameShown += OnFirstFrame;
        return surface;
    }

    private void OnFirstFrame(StreamVideoSurface surface)
    {
        StreamTexture = surface.Texture;
        Signals.Get<RenderAvailable>().Dispatch();
    }

    private void OnJoinSuccess(string channel, uint uid)
    {
        _joinPending = false;
        IsChannelJoined = true;
    }

    private void OnLeave()
    {
        _joinPending = false;
        IsChannelJoined = false;
    }

    private void OnError(int code, string message)
    {
        _joinPending = false;
        IsChannelJoined = false;
        Logger.LogEngineWarning("StreamingService: stream error " + code.ToString(CultureInfo.InvariantCulture));
    }

    private void OnUserJoined(uint uid)
    {
        BroadcasterId = uid;
        IsChannelJoined = true;
        Signals.Get<UserJoinedSignal>().Dispatch(uid);
    }

    private void OnUserOffline(uint uid, StreamOfflineReason reason)
    {
        BroadcasterId = 0;
        Signals.Get<UserOfflineSignal>().Dispatch(uid, reason.ToString());
    }

    private void OnNetworkQuality(uint uid, int transmit, int receive)
    {
        if (!_autoMute || uid != BroadcasterId) return;
        Logger.LogEngineWarning("StreamingService: host receive quality " + receive.ToString(CultureInfo.InvariantCulture));
        if (receive != QualityExcellent && !IsMuted)
        {
            Signals.Get<ShowToastSignal>().Dispatch(ToastType.Failure, PoorConnectionToast);
            Logger.LogWarning("StreamingService: poor connection, the host's video is paused", true);
            Mute(true, automatic: true);
        }
        else if (receive == QualityExcellent && IsMuted)
        {
            Mute(false, automatic: true);
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (_engine == null) return;
        if (paused) _engine.DisableVideo();
        else _engine.EnableVideo();
    }

    protected override void OnApplicationQuit() => Release();

    /// <summary>
    /// The stream user id of a user id: the id itself when it is an unsigned 32-bit number, else a stable FNV-1a hash
    /// of its UTF-8 bytes (0 becomes 1, as 0 means "no user" to the stream). The uid names the viewer; the token decides.
    /// </summary>
    public static uint StreamUid(string userId)
    {
        if (uint.TryParse(userId, NumberStyles.None, CultureInfo.InvariantCulture, out var number)) return number;
        var hash = 2166136261u;
        foreach (var b in Encoding.UTF8.GetBytes(userId))
        {
            hash ^= b;
            hash = unchecked(hash * 16777619u);
        }
        return hash == 0 ? 1 : hash;
    }
}
