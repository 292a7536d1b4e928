using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Ui;

/// <summary>
/// A coloured shape or a sprite: rectangle, rounded rectangle or circle, optionally only an outline, optionally filled
/// partly (a horizontal or vertical bar, or a radial sweep) by <see cref="FillAmount"/>. Its preferred size is the
/// sprite's size in pixels. A fully transparent image still catches pointer events when it is a raycast target.
/// </summary>
public class Image : Graphic, ILayoutElement
{
    private Sprite? _sprite;
    private float _fillAmount = 1f;

    /// <summary>The picture; null draws the colour alone. The image holds a reference on the sprite's texture while it shows it.</summary>
    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            if (ReferenceEquals(_sprite, value)) return;
            _sprite?.Texture.RemoveReference();
            _sprite = value;
            _sprite?.Texture.AddReference();
        }
    }

    public ImageShape Shape { get; set; } = ImageShape.Rectangle;

    /// <summary>Corner radius of <see cref="ImageShape.RoundedRectangle"/>, in canvas units.</summary>
    public float CornerRadius { get; set; } = 16f;

    /// <summary>Above 0, only an outline this wide (canvas units) is drawn, inside the rectangle.</summary>
    public float OutlineWidth { get; set; }

    public FillMethod FillMethod { get; set; } = FillMethod.None;

    /// <summary>The shown part from 0 to 1 (clamped); used only with a <see cref="FillMethod"/>.</summary>
    public float FillAmount { get => _fillAmount; set => _fillAmount = Math.Clamp(value, 0f, 1f); }

    /// <summary>Direction of a radial sweep.</summary>
    public bool FillClockwise { get; set; } = true;

    public FillOrigin FillOrigin { get; set; } = FillOrigin.Default;

    /// <summary>Keeps the sprite's aspect ratio, fitting it inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    protected override void OnDestroy()
    {
        _sprite?.Texture.RemoveReference();
        _sprite = null;
    }

    protected internal override void Populate(UiDrawContext ctx)
    {
        var color = DrawColor(ctx);
        if (color.A <= 0.001f) return;
        var amount = FillMethod == FillMethod.None ? 1f : _fillAmount;
        if (amount <= 0f) return;
        var rect = RectTransform.LocalRect;
        var sprite = _sprite is { Texture.IsUnloaded: false } ? _sprite : null;
        var src = sprite?.Region ?? default;
        if (sprite != null && PreserveAspect) rect = UiShapes.FitAspect(rect, sprite.Width / Math.Max(1f, sprite.Height));
        if (amount < 1f && FillMethod is FillMethod.Horizontal or FillMethod.Vertical)
            UiShapes.CutBar(ref rect, ref src, FillMethod == FillMethod.Horizontal, FillOrigin, amount);
        var p = UiDrawContext.Place(RectTransform, rect);
        if (p.IsEmpty || !ctx.IsVisible(p.Bounds)) return;
        var list = ctx.List;
        var radius = UiShapes.RadiusPixels(Shape, CornerRadius, p);
        if (FillMethod == FillMethod.Radial360 && amount < 1f)
        {
            UiShapes.Radial(list, p, FillOrigin, FillClockwise, amount, color, Shape == ImageShape.Circle && sprite == null, sprite?.Texture, src);
            return;
        }
        if (sprite == null)
        {
            if (OutlineWidth > 0)
            {
                var width = OutlineWidth * Math.Min(p.ScaleX, p.ScaleY);
                list.Commands.Add(new DrawCommand(DrawCommandKind.RoundedRectOutline, p.Box, color, radius, width, Rotation: p.Rotation));
                return;
            }
            UiShapes.FillShape(list, p, Shape, radius, color);
            return;
        }
        UiShapes.Texture(list, p, sprite.Texture, src, radius, color);
    }

    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public float MinWidth => 0;
    public float PreferredWidth => _sprite?.Width ?? 0;
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    public float PreferredHeight => _sprite?.Height ?? 0;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (_sprite == null) return;
        RectTransform.SetSizeWithCurrentAnchors(RectAxis.Horizontal, _sprite.Width);
        RectTransform.SetSizeWithCurrentAnchors(RectAxis.Vertical, _sprite.Height);
    }
}
