namespace TenvoraZuvo.Platform.Ui;

/// <summary>Base style of a label's text; rich-text tags add to it.</summary>
[Flags]
public enum FontStyles
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    Underline = 4,
    Strikethrough = 8,
}
