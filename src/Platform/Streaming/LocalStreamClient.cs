using System.Net.Http.Json;
using System.Text.Json;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Media;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Platform.Streaming;

/// <summary>
/// The streaming client on the local back end. Joining posts the stream token to the back end's join route (in the
/// body only); on success the host joins and its stream plays, looping, from the video the reply names, through a
/// <see cref="VideoPlayer"/> under the given URL policy. While joined it reports the host's network quality every two
/// seconds. The token is never logged. Main thread only; events are posted to the main thread.
/// </summary>
public sealed class LocalStreamClient : IStreamClient
{
    public const int ErrorInvalidAppId = 101;
    public const int ErrorJoinRefused = 17;
    public const int ErrorNoBackend = 1;
    public const float QualityIntervalSeconds = 2f;

    private static readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(10) };

    private readonly Uri? _backend;
    private readonly VideoUrlPolicy _policy;
    private bool _engine;
    private bool _validAppId;
    private bool _videoEnabled = true;
    private bool _muted;
    private bool _joined;
    private int _session;
    private uint _hostUid;
    private GameObject? _object;
    private VideoPlayer? _player;
    private Pump? _pump;

    public LocalStreamClient(Uri? backendBaseUrl, VideoUrlPolicy policy)
    {
        _backend = backendBaseUrl;
        _policy = policy ?? throw new ArgumentNullException(nameof(policy));
    }

    /// <summary>The receive quality reported for the host; 1 (excellent) unless a test sets another.</summary>
    public int ReceiveQuality { get; set; } = 1;

    /// <summary>A test switch: mute requests are refused with a non-zero answer.</summary>
    public bool RefuseMute { get; set; }

    public bool IsJoined => _joined;

    public bool IsPlaying => _player?.IsPlaying ?? false;

    public StreamLogFilter LogFilter { get; private set; } = StreamLogFilter.Info;

    public StreamChannelProfile ChannelProfile { get; private set; }

    public StreamClientRole ClientRole { get; private set; }

    public event Action<string, uint>? JoinChannelSuccess;
    public event Action? LeaveChannel;
    public event Action<int, string>? EngineError;
    public event Action<uint, int, int>? NetworkQuality;
    public event Action<uint>? UserJoined;
    public event Action<uint, StreamOfflineReason>? UserOffline;

    public bool CreateEngine(string appId)
    {
        _engine = true;
        _validAppId = IsValidAppId(appId);
        if (!_validAppId) EngineLog.Error("Stream engine: the application id must be 32 hexadecimal digits; joining will fail.");
        if (_object == null)
        {
            _object = new GameObject("LocalStreamClient");
            _player = _object.AddComponent<VideoPlayer>();
            _player.Options = VideoPlayerOptions.Default with { UrlPolicy = _policy };
            _player.EndReached += Loop;
            _pump = _object.AddComponent<Pump>();
            _pump.Owner = this;
        }
        return _validAppId;
    }

    public static bool IsValidAppId(string? appId) => appId is { Length: 32 } && appId.All(Uri.IsHexDigit);

    public void SetLogFilter(StreamLogFilter filter) => LogFilter = filter;

    public void SetChannelProfile(StreamChannelProfile profile) => ChannelProfile = profile;

    public void SetClientRole(StreamClientRole role) => ClientRole = role;

    public int EnableVideo()
    {
        _videoEnabled = true;
        ApplyPlayback();
        return 0;
    }

    public int DisableVideo()
    {
        _videoEnabled = false;
        ApplyPlayback();
        return 0;
    }

    public int EnableVideoObserver() => 0;

    public int DisableVideoObserver() => 0;

    public int EnableWebSdkInteroperability(bool enabled) => 0;

    public int JoinChannelByKey(string token, string channel, string info, uint uid)
    {
        var session = ++_session;
        if (!_engine || !_validAppId)
        {
            Post(session, () => Raise(EngineError, ErrorInvalidAppId, "Invalid application id."));
            return 0;
        }
        if (_backend == null)
        {
            Post(session, () => Raise(EngineError, ErrorNoBackend, "No back end to join."));
            return 0;
        }
        var address = new Uri(_backend, StreamWire.JoinPath(channel));
        var body = new StreamJoinRequest(token ?? "", uid);
        _ = Task.Run(async () =>
        {
            StreamJoinReply? reply = null;
            string failure;
            try
            {
                using var response = await _http.PostAsJsonAsync(address, body).ConfigureAwait(false);
                var bytes = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
                if (response.IsSuccessStatusCode)
                {
                    reply = JsonSerializer.Deserialize<StreamJoinReply>(bytes);
                    failure = reply is null ? "empty reply" : "";
                }
                else
                {
                    failure = ErrorEnvelope.TryRead(bytes, out var error) ? (int)error.Code + " " + error.Message : "HTTP " + (int)response.StatusCode;
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or NotSupportedException)
            {
                failure = e.GetType().Name;
            }
            MainThread.Post(() =>
            {
                if (session != _session || !_engine) return;
                if (reply is null)
                {
                    EngineLog.Warning("Stream engine: joining the channel failed (" + failure + ").");
                    Raise(EngineError, ErrorJoinRefused, failure);
                    return;
                }
                Joined(channel, uid, reply);
            });
        });
        return 0;
    }

    private void Joined(string channel, uint uid, StreamJoinReply reply)
    {
        _joined = true;
        _hostUid = reply.HostUid;
        _muted = false;
        if (_pump != null) _pump.Elapsed = 0;
        if (_player != null)
        {
            _player.Url = reply.VideoUrl;
            ApplyPlayback();
        }
        Raise(JoinChannelSuccess, channel, uid);
        Raise(UserJoined, reply.HostUid);
    }

    public int LeaveChannelNow()
    {
        var session = ++_session;
        bool wasJoined = _joined;
        uint host = _hostUid;
        _joined = false;
        _hostUid = 0;
        _player?.Stop();
        if (!wasJoined) return 0;
        Post(session, () =>
        {
            if (host != 0) Raise(UserOffline, host, StreamOfflineReason.Quit);
            Raise(LeaveChannel);
        });
        return 0;
    }

    public int MuteAllRemoteVideoStreams(bool mute)
    {
        if (RefuseMute) return -1;
        _muted = mute;
        ApplyPlayback();
        return 0;
    }

    public Texture2D? VideoFrameOf(uint uid) =>
        _joined && uid != 0 && uid == _hostUid && _player is { IsPrepared: true } player ? player.Texture : null;

    public void Destroy()
    {
        _session++;
        _engine = false;
        _joined = false;
        _hostUid = 0;
        if (_object != null) EngineObject.Destroy(_object);
        _object = null;
        _player = null;
        _pump = null;
    }

    // The frames run only while joined, with video enabled and the host not muted.
    private void ApplyPlayback()
    {
        if (_player == null || !_joined) return;
        if (_videoEnabled && !_muted) _player.Play();
        else _player.Pause();
    }

    private void Loop(IVideoPlayer player)
    {
        // The player stops at the end; playing again prepares the same video from its start.
        if (_joined) ApplyPlayback();
    }

    private void Tick(float deltaSeconds)
    {
        if (!_joined || _pump == null) return;
        _pump.Elapsed += deltaSeconds;
        if (_pump.Elapsed < QualityIntervalSeconds) return;
        _pump.Elapsed -= QualityIntervalSeconds;
        Raise(NetworkQuality, _hostUid, 1, ReceiveQuality);
    }

    private void Post(int session, Action action) => MainThread.Post(() =>
    {
        if (session == _session) action();
    });

    private static void Raise(Action? handler) => Guard(() => handler?.Invoke());

    private static void Raise<T1>(Action<T1>? handler, T1 a) => Guard(() => handler?.Invoke(a));

    private static void Raise<T1, T2>(Action<T1, T2>? handler, T1 a, T2 b) => Guard(() => handler?.Invoke(a, b));

    private static void Raise<T1, T2, T3>(Action<T1, T2, T3>? handler, T1 a, T2 b, T3 c) => Guard(() => handler?.Invoke(a, b, c));

    private static void Guard(Action action)
    {
        try { action(); }
        catch (Exception e) { EngineLog.Error("Stream engine: an event handler threw: " + e); }
    }

    /// <summary>Drives the quality reports with the engine's frame time.</summary>
    private sealed class Pump : Component
    {
        public LocalStreamClient? Owner;
        public float Elapsed;

        protected override void Update() => Owner?.Tick(Time.DeltaTime);
    }
}
