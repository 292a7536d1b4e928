namespace TenvoraZuvo.App.Chat.Screens.Kit;

/// <summary>The end of a <see cref="CustomScrollRect"/> at which a pull is detected.</summary>
public enum PullDirection
{
    Up = 0,
    Down = 1,
}
