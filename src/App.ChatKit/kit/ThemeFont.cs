namespace TenvoraZuvo.App.Chat.Kit;

/// <summary>The fonts of a chat theme.</summary>
public enum ThemeFont
{
    Bold = 0,
    Normal = 1,
}
