namespace TenvoraZuvo.Platform.Ui;

/// <summary>The outline an image is drawn in.</summary>
public enum ImageShape
{
    Rectangle,
    /// <summary>Corners rounded by the image's corner radius.</summary>
    RoundedRectangle,
    /// <summary>The largest circle (ellipse for a non-square rectangle with a picture) inside the rectangle.</summary>
    Circle,
}
