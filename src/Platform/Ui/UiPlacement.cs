using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Ui;

/// <summary>
/// Where a local rectangle lands in the window: <see cref="Box"/> is the rectangle before rotation, placed around its true
/// centre; <see cref="Rotation"/> turns it clockwise in degrees about that centre; <see cref="Mirrored"/> says one axis is
/// flipped (textures are drawn upside down in the rotated frame); <see cref="Bounds"/> are the axis-aligned bounds.
/// </summary>
public readonly record struct UiPlacement(Rect Box, float Rotation, bool Mirrored, float ScaleX, float ScaleY, Rect Bounds)
{
    /// <summary>True when the box has no area worth drawing.</summary>
    public bool IsEmpty => Box.Width < 0.01f || Box.Height < 0.01f;
}
