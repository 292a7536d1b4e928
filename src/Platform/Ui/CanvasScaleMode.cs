namespace TenvoraZuvo.Platform.Ui;

/// <summary>How a <see cref="CanvasScaler"/> turns the window size into the canvas scale factor.</summary>
public enum CanvasScaleMode
{
    /// <summary>The fixed <see cref="CanvasScaler.ConstantScale"/>.</summary>
    ConstantPixelSize,
    /// <summary>The smaller of the two window-to-reference ratios: the whole reference area stays visible, the canvas grows along the other axis.</summary>
    Expand,
    /// <summary>The larger of the two ratios: the canvas is never bigger than the reference along either axis.</summary>
    Shrink,
    /// <summary>A geometric blend of the width ratio (0) and the height ratio (1) by <see cref="CanvasScaler.MatchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,
}
