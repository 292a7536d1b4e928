using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Ui;

/// <summary>Draws an input field's pictures in their hidden characters' places, and its selection and blinking caret over its text.</summary>
internal sealed class InputCaret : Graphic
{
    public InputField? Field;

    protected internal override void Populate(UiDrawContext ctx)
    {
        var field = Field;
        var label = field?.TextComponent;
        if (field == null || label == null) return;
        var rt = label.RectTransform;
        DrawPictures(ctx, field, label);
        if (!field.IsFocused) return;
        var caret = label.GetCaretLocalPosition(field.CaretPlace, out var lineHeight);
        if (field.AnchorIndex != field.CaretIndex)
        {
            var anchor = label.GetCaretLocalPosition(field.AnchorPlace, out _);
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

    // A picture is a square as wide as its character's place less a gap (at most a line high), centred on the line.
    private static void DrawPictures(UiDrawContext ctx, InputField field, Label label)
    {
        var pictures = field.Pictures;
        if (pictures.Count == 0) return;
        var rt = label.RectTransform;
        var tint = new Color(1, 1, 1, ctx.Alpha);
        foreach (var picture in pictures)
        {
            var tex = picture.Picture.Texture;
            if (tex.IsUnloaded) continue;
            // The hidden character's own box, where the line draws it (left of the text before it in a right-to-left
            // stretch); the picture leaves a gap to the next one as letters do.
            var box = label.GetCharacterLocalRect(field.ShownIndexOf(picture.Start));
            var lineHeight = box.Height;
            var width = box.Width;
            var side = Math.Min(width > 0 ? width - lineHeight * 0.09f : lineHeight, lineHeight);
            var local = new Rect(box.X + (width - side) / 2, box.Y + (lineHeight - side) / 2, side, side);
            var p = UiDrawContext.Place(rt, local);
            if (p.IsEmpty || !ctx.IsVisible(p.Bounds)) continue;
            var uv = picture.Picture.Uv;
            var src = new Rect(uv.X * tex.Width, (1 - uv.Y - uv.Height) * tex.Height, uv.Width * tex.Width, uv.Height * tex.Height);
            UiShapes.Texture(ctx.List, p, tex, src, 0, tint);
        }
    }
}
