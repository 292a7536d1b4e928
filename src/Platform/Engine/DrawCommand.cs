namespace TenvoraZuvo.Platform.Engine;

/// <summary>
/// One drawing step. <see cref="Rect"/> is the target in window pixels; <see cref="A"/>, <see cref="B"/> and <see cref="C"/>
/// carry the kind's numbers (corner radius; pie angles; font size); <see cref="Payload"/> a texture or font;
/// <see cref="Source"/> the part of a texture to draw; <see cref="Rotation"/> degrees about the rectangle's centre.
/// </summary>
public readonly record struct DrawCommand(
    DrawCommandKind Kind,
    Rect Rect,
    Color Color,
    float A = 0,
    float B = 0,
    float C = 0,
    object? Payload = null,
    string? Text = null,
    Rect Source = default,
    float Rotation = 0);
