namespace TenvoraZuvo.App.Quiz.Rewards;

/// <summary>Where a picked photo comes from.</summary>
public enum PhotoSource
{
    Gallery = 0,
    Camera = 1,
}
