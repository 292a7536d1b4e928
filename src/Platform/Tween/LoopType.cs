namespace TenvoraZuvo.Platform.Tween;

/// <summary>How a looping tween starts its next loop.</summary>
public enum LoopType
{
    /// <summary>From the start again.</summary>
    Restart,
    /// <summary>Backwards, then forwards, alternately.</summary>
    Yoyo,
    /// <summary>From where the last loop ended, moving on by the same change each loop.</summary>
    Incremental,
}
