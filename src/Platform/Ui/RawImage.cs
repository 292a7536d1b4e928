using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Ui;

/// <summary>
/// A texture drawn as it is: video frames, streams, downloaded pictures. <see cref="UvRect"/> picks the part shown in
/// texture coordinates (0 to 1, origin at the bottom-left like the usual texture convention). Without a texture it
/// draws its colour. A negative scale on the object mirrors the picture.
/// </summary>
public sealed class RawImage : Graphic
{
    private Texture2D? _texture;

    public Texture2D? Texture
    {
        get => _texture;
        set
        {
            if (ReferenceEquals(_texture, value)) return;
            _texture?.RemoveReference();
            _texture = value;
            _texture?.AddReference();
        }
    }

    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    public ImageShape Shape { get; set; } = ImageShape.Rectangle;

    /// <summary>Corner radius of <see cref="ImageShape.RoundedRectangle"/>, in canvas units.</summary>
    public float CornerRadius { get; set; } = 16f;

    protected override void OnDestroy()
    {
        _texture?.RemoveReference();
        _texture = null;
    }

    protected internal override void Populate(UiDrawContext ctx)
    {
        var color = DrawColor(ctx);
        if (color.A <= 0.001f) return;
        var p = UiDrawContext.Place(RectTransform, RectTransform.LocalRect);
        if (p.IsEmpty || !ctx.IsVisible(p.Bounds)) return;
        var radius = UiShapes.RadiusPixels(Shape, CornerRadius, p);
        var tex = _texture is { IsUnloaded: false } ? _texture : null;
        if (tex == null)
        {
            UiShapes.FillShape(ctx.List, p, Shape, radius, color);
            return;
        }
        var uv = UvRect;
        var src = new Rect(uv.X * tex.Width, (1 - uv.Y - uv.Height) * tex.Height, uv.Width * tex.Width, uv.Height * tex.Height);
        UiShapes.Texture(ctx.List, p, tex, src, radius, color);
    }
}
