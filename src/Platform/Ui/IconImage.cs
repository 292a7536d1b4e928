namespace TenvoraZuvo.Platform.Ui;

/// <summary>
/// An image that shows a named icon of an <see cref="IconSet"/>, drawn for the size its box has on screen (fitted,
/// square), tinted by its colour. Without a set or an icon it draws nothing.
/// </summary>
public sealed class IconImage : Image
{
    public IconSet? Icons { get; set; }

    public string IconName { get; set; } = "";

    protected internal override void Populate(UiDrawContext ctx)
    {
        if (Icons == null || IconName.Length == 0) return;
        var p = UiDrawContext.Place(RectTransform, RectTransform.LocalRect);
        if (p.IsEmpty || !ctx.IsVisible(p.Bounds)) return;
        var sprite = Icons.Get(IconName, Math.Min(p.Box.Width, p.Box.Height));
        if (sprite == null) return;
        Sprite = sprite;
        PreserveAspect = true;
        base.Populate(ctx);
    }
}
