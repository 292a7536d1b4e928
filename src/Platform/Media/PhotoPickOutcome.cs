namespace TenvoraZuvo.Platform.Media;

/// <summary>How a pick ended.</summary>
public enum PhotoPickOutcome
{
    Picked = 0,
    Failed = 1,
    Cancelled = 2,
}
