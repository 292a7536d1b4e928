namespace TenvoraZuvo.App.Chat.Kit;

/// <summary>How a tween plays.</summary>
public enum Style
{
    Once = 0,
    Loop = 1,
    PingPong = 2,
}
