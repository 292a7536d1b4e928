namespace TenvoraZuvo.Platform.Ui;

/// <summary>
/// A component that reports sizes to the layout: minimum, preferred and flexible size per axis in canvas units.
/// A negative value means "no opinion". The layout asks for the horizontal values first (children before parents),
/// then, once widths are set, for the vertical ones, so a wrapped label can report its height for its final width.
/// </summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }

    /// <summary>Among several elements on one object, values of the highest priority win.</summary>
    int LayoutPriority { get; }
}
