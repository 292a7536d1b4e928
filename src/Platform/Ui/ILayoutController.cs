namespace TenvoraZuvo.Platform.Ui;

/// <summary>A component that sets rectangles during the layout pass: widths first (parents before children), then heights.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}
