namespace TenvoraZuvo.Platform.Ui;

/// <summary>An edge of the parent rectangle.</summary>
public enum RectEdge
{
    Left,
    Right,
    Top,
    Bottom,
}
