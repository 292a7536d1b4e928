using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.UI.Shell;

/// <summary>
/// Fits the label on its object to its box whenever its text or box changes: one line at the largest size from
/// <see cref="MaxSize"/> down to <see cref="MinSize"/> that takes the whole text, else wrapped lines at
/// <see cref="MinSize"/>; what still does not fit the box's height is left to the label's overflow. Main thread only.
/// </summary>
public sealed class TextFit : Component
{
    public float MaxSize { get; set; } = ShellTheme.TitleSize;

    public float MinSize { get; set; } = ShellTheme.BodySize;

    private string? _text;
    private float _width = -1;

    /// <summary>Adds a fit to <paramref name="label"/> between <paramref name="minSize"/> and the label's size now.</summary>
    public static TextFit To(Label label, float minSize)
    {
        var fit = label.GameObject.GetOrAddComponent<TextFit>();
        fit.MaxSize = label.FontSize;
        fit.MinSize = Math.Min(minSize, label.FontSize);
        return fit;
    }

    protected override void LateUpdate()
    {
        if (GetComponent<Label>() is not { } label) return;
        var width = label.RectTransform.Size.X;
        if (width <= 0 || (label.Text == _text && width.Equals(_width))) return;
        _text = label.Text;
        _width = width;
        Fit(label, width);
    }

    private void Fit(Label label, float width)
    {
        label.WordWrap = false;
        label.FontSize = MaxSize;
        var needed = label.PreferredWidth;
        if (needed <= width) return;
        // Text widths grow nearly in step with the size; the last steps make up for the rounding of glyph advances.
        var size = MathF.Floor(MaxSize * width / needed);
        while (size >= MinSize)
        {
            label.FontSize = size;
            if (label.PreferredWidth <= width) return;
            size -= 1;
        }
        label.FontSize = MinSize;
        label.WordWrap = true;
    }
}
