namespace TenvoraZuvo.App.Quiz.Rewards;

/// <summary>How a photo pick ended.</summary>
public enum PhotoPickReason
{
    Selected = 0,
    Cancelled = 1,
    Failed = 2,
}
