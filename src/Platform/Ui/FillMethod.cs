namespace TenvoraZuvo.Platform.Ui;

/// <summary>How an image shows only part of itself by its fill amount.</summary>
public enum FillMethod
{
    None,
    /// <summary>A bar growing from the left (or from the right with <see cref="FillOrigin.Right"/>).</summary>
    Horizontal,
    /// <summary>A bar growing from the bottom (or from the top with <see cref="FillOrigin.Top"/>).</summary>
    Vertical,
    /// <summary>A sweep around the centre starting at the origin edge, clockwise or counter-clockwise.</summary>
    Radial360,
}
