using System.Globalization;
using System.Text;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App.Quiz;

/// <summary>
/// The live host's video stream. Until a streaming client is attached there is no engine: <see cref="Initialize"/>
/// logs that and join, leave and mute do nothing, as they do without an engine. Main thread only.
/// </summary>
public class StreamingService : Component, IShowStreamChannel
{
    private bool _noClientLogged;

    public bool IsInitialized { get; private set; }

    public bool IsChannelJoined { get; private set; }

    /// <summary>Creates the streaming engine; without a streaming client nothing is created.</summary>
    public virtual void Initialize()
    {
        if (_noClientLogged) return;
        _noClientLogged = true;
        EngineLog.Warning("StreamingService: no streaming client in this build; the host's live stream is not shown.");
    }

    /// <summary>Joins the show's channel; nothing without an engine.</summary>
    public virtual void JoinChannel(string quizId)
    {
        if (!IsInitialized) return;
    }

    /// <summary>Leaves the channel; nothing without an engine.</summary>
    public virtual void LeaveChannel()
    {
        if (!IsInitialized) return;
        IsChannelJoined = false;
    }

    /// <summary>Destroys the streaming engine if one was made.</summary>
    public virtual void Release()
    {
        IsInitialized = false;
        Logger.Log("StreamingService released");
    }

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
