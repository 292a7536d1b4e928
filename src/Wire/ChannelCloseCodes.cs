namespace TenvoraZuvo.Wire;

/// <summary>
/// The close codes of the event channel beyond the standard ones (1001 the server stops, 1007 a malformed frame,
/// 1009 a frame too large). The client tells them apart: a new id token, a reconnect, or a longer back-off.
/// </summary>
public static class ChannelCloseCodes
{
    /// <summary>The id token the channel was opened with expired: refresh it and reconnect.</summary>
    public const int TokenExpired = 4001;

    /// <summary>The client fell behind by more queued bytes than the server keeps for one channel: reconnect after a pause.</summary>
    public const int QueueFull = 4002;

    /// <summary>The user has as many channels open as the server allows: back off.</summary>
    public const int TooManyChannels = 4003;
}
