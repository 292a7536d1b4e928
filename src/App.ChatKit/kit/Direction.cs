namespace TenvoraZuvo.App.Chat.Kit;

/// <summary>The direction a tween runs.</summary>
public enum Direction
{
    Reverse = -1,
    Toggle = 0,
    Forward = 1,
}
