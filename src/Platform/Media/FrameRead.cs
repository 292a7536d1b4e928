namespace TenvoraZuvo.Platform.Media;

/// <summary>What a video stream could give for a requested frame.</summary>
internal enum FrameRead
{
    /// <summary>A frame was written (the one asked for, or the newest before it).</summary>
    Ready,
    /// <summary>The decoder has not got there yet.</summary>
    NotYet,
    /// <summary>No further frame will come.</summary>
    Ended,
}
