namespace TenvoraZuvo.Platform.Ui;

/// <summary>
/// Where a fill starts: the edge a bar grows from, or the edge a radial sweep starts at (Top is 12 o'clock).
/// <see cref="Default"/> is the left edge for horizontal bars, the bottom for vertical bars and the top for radial sweeps.
/// </summary>
public enum FillOrigin
{
    Default,
    Left,
    Right,
    Bottom,
    Top,
}
