namespace TenvoraZuvo.App.Chat.Kit;

/// <summary>The end of a <see cref="CustomScrollRect"/> at which a pull is detected.</summary>
public enum PullDirection
{
    Up = 0,
    Down = 1,
}
