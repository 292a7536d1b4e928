namespace TenvoraZuvo.App.UI.Framework;

/// <summary>The side a sliding screen comes in from (or leaves to).</summary>
public enum Position
{
    None = 0,
    Left = 1,
    Right = 2,
    Top = 3,
    Bottom = 4,
}
