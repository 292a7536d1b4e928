using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Streaming;

/// <summary>How much the engine writes to its log.</summary>
public enum StreamLogFilter { Off, Critical, Error, Warning, Info, Debug }

/// <summary>What the channel is used for.</summary>
public enum StreamChannelProfile { Communication, LiveBroadcasting }

/// <summary>Whether this client sends video or only watches.</summary>
public enum StreamClientRole { Broadcaster, Audience }

/// <summary>Why a remote user left the channel, or why this client left it.</summary>
public enum StreamOfflineReason { Quit, Dropped, BecameAudience }

/// <summary>
/// A live video streaming client: one engine per application id, an audience member of one channel at a time. Every
/// event is raised on the main thread, never inside the call that caused it. Network quality uses the streaming
/// scale: 0 unknown, 1 excellent, 2 good, 3 poor, 4 bad, 5 very bad, 6 down.
/// </summary>
public interface IStreamClient
{
    /// <summary>Creates the engine for <paramref name="appId"/>; false (and an engine log line) when the id is not valid.</summary>
    bool CreateEngine(string appId);

    void SetLogFilter(StreamLogFilter filter);

    void SetChannelProfile(StreamChannelProfile profile);

    void SetClientRole(StreamClientRole role);

    /// <summary>(channel, own uid): this client joined the channel.</summary>
    event Action<string, uint>? JoinChannelSuccess;

    /// <summary>This client left the channel.</summary>
    event Action? LeaveChannel;

    /// <summary>(code, message): a join or the engine failed.</summary>
    event Action<int, string>? EngineError;

    /// <summary>(uid, transmit quality, receive quality).</summary>
    event Action<uint, int, int>? NetworkQuality;

    /// <summary>(uid): a remote user joined the channel.</summary>
    event Action<uint>? UserJoined;

    /// <summary>(uid, reason): a remote user left the channel.</summary>
    event Action<uint, StreamOfflineReason>? UserOffline;

    int EnableVideo();

    int DisableVideo();

    int EnableVideoObserver();

    int DisableVideoObserver();

    int EnableWebSdkInteroperability(bool enabled);

    /// <summary>Joins <paramref name="channel"/> with <paramref name="token"/>; the outcome arrives as an event. 0 when the request was taken.</summary>
    int JoinChannelByKey(string token, string channel, string info, uint uid);

    int LeaveChannelNow();

    /// <summary>Stops (true) or resumes (false) receiving every remote video; 0 on success.</summary>
    int MuteAllRemoteVideoStreams(bool mute);

    /// <summary>The latest video frame of <paramref name="uid"/>, or null when none is received.</summary>
    Texture2D? VideoFrameOf(uint uid);

    /// <summary>Releases the engine and everything it holds; the client does nothing afterwards until a new engine.</summary>
    void Destroy();
}
