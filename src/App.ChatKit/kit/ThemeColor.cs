namespace TenvoraZuvo.App.Chat.Kit;

/// <summary>The colours of a chat theme.</summary>
public enum ThemeColor
{
    Primary = 0,
    Secondary = 1,
    Base_1 = 2,
    Base_2 = 3,
}
