using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Ui;

/// <summary>Draws an input field's selection and blinking caret over its text.</summary>
internal sealed class InputCaret : Graphic
{
    public InputField? Field;

    protected internal override void Populate(UiDrawContext ctx)
    {
        var field = Field;
        var label = field?.TextComponent;
        if (field == null || label == null || !field.IsFocused) return;
        var rt = label.RectTransform;
        var caret = label.GetCaretLocalPosition(field.CaretIndex, out var lineHeight);
        if (field.AnchorIndex != field.CaretIndex)
        {
            var anchor = label.GetCaretLocalPosition(field.AnchorIndex, out _);
            var x0 = Math.Min(anchor.X, caret.X);
            var x1 = Math.Max(anchor.X, caret.X);
            var sel = field.SelectionColor;
            var ps = UiDrawContext.Place(rt, new Rect(x0, caret.Y - lineHeight, x1 - x0, lineHeight));
            ctx.List.Commands.Add(new DrawCommand(DrawCommandKind.Rect, ps.Box, sel with { A = sel.A * ctx.Alpha }, Rotation: ps.Rotation));
        }
        if (!field.CaretVisible) return;
        var c = field.CaretColor;
        var p = UiDrawContext.Place(rt, new Rect(caret.X, caret.Y - lineHeight, field.CaretWidth, lineHeight));
        ctx.List.Commands.Add(new DrawCommand(DrawCommandKind.Rect, p.Box, c with { A = c.A * ctx.Alpha }, Rotation: p.Rotation));
    }
}
