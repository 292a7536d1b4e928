using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Ui;

/// <summary>
/// Overrides the sizes the layout sees for its object (negative values leave the other components' values),
/// or takes the object out of its parent's layout group with <see cref="IgnoreLayout"/>.
/// </summary>
public sealed class LayoutElement : Component, ILayoutElement
{
    public bool IgnoreLayout { get; set; }
    public float MinWidth { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float FlexibleWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;
    public int LayoutPriority { get; set; } = 1;

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    protected override void Awake() => UiState.Touch();
}
