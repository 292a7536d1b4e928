using System.Numerics;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Ui;

/// <summary>How an <see cref="AspectRatioFitter"/> places its rectangle in its parent.</summary>
public enum AspectFitMode
{
    /// <summary>As large as fits inside the parent: letterboxed.</summary>
    FitInParent = 0,

    /// <summary>As small as covers the parent: the overflow is cut by a mask, if any.</summary>
    EnvelopeParent = 1,
}

/// <summary>
/// Sizes its own rectangle to a width-to-height ratio, centred in its parent, either fitting inside it or covering it.
/// With <see cref="Source"/> set, the ratio follows the texture that image shows, so a video keeps its proportions.
/// </summary>
public sealed class AspectRatioFitter : Component, ILayoutSelfController
{
    private float _ratio = 16f / 9f;

    public AspectFitMode Mode { get; set; } = AspectFitMode.FitInParent;

    /// <summary>Width over height; values of 0 or less are ignored.</summary>
    public float AspectRatio
    {
        get => _ratio;
        set
        {
            if (value <= 0 || float.IsNaN(value) || value == _ratio) return;
            _ratio = value;
            UiState.Touch();
        }
    }

    /// <summary>An image whose texture's ratio is followed, or null to keep <see cref="AspectRatio"/>.</summary>
    public RawImage? Source { get; set; }

    protected override void Awake() => UiState.Touch();

    protected override void Update()
    {
        if (Source?.Texture is { Width: > 0, Height: > 0 } texture) AspectRatio = texture.Width / (float)texture.Height;
    }

    public void SetLayoutHorizontal() => Fit();

    public void SetLayoutVertical() => Fit();

    /// <summary>The size of a <paramref name="ratio"/> rectangle in a parent of <paramref name="parent"/> size.</summary>
    public static Vector2 SizeIn(Vector2 parent, float ratio, AspectFitMode mode)
    {
        if (parent.X <= 0 || parent.Y <= 0 || ratio <= 0) return Vector2.Zero;
        var byWidth = new Vector2(parent.X, parent.X / ratio);
        var byHeight = new Vector2(parent.Y * ratio, parent.Y);
        var widthFits = byWidth.Y <= parent.Y;
        return mode == AspectFitMode.FitInParent ? (widthFits ? byWidth : byHeight) : (widthFits ? byHeight : byWidth);
    }

    private void Fit()
    {
        var rt = this.Rect();
        if (rt.ParentRect is not { } parent) return;
        var size = SizeIn(new Vector2(parent.Width, parent.Height), _ratio, Mode);
        var centre = new Vector2(0.5f, 0.5f);
        rt.AnchorMin = centre;
        rt.AnchorMax = centre;
        rt.Pivot = centre;
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = size;
    }
}
