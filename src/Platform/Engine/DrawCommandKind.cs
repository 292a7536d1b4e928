namespace TenvoraZuvo.Platform.Engine;

public enum DrawCommandKind
{
    Rect,
    RoundedRect,
    Circle,
    /// <summary>A pie slice of a circle: <see cref="DrawCommand.A"/> start and <see cref="DrawCommand.B"/> end angle in degrees, clockwise from 12 o'clock.</summary>
    Pie,
    Texture,
    Text,
    PushClip,
    PopClip,
    /// <summary>The outline of a rounded rectangle: <see cref="DrawCommand.A"/> corner radius, <see cref="DrawCommand.B"/> line width (drawn inside the rectangle).</summary>
    RoundedRectOutline,
    /// <summary>A texture (<see cref="DrawCommand.Payload"/>, part <see cref="DrawCommand.Source"/>) cut to a rounded rectangle of corner radius <see cref="DrawCommand.A"/>; half the shorter side gives a circle or capsule.</summary>
    TextureRounded,
    /// <summary>The part of the rectangle swept clockwise from angle <see cref="DrawCommand.A"/> to <see cref="DrawCommand.B"/> (degrees from 12 o'clock) around its centre; textured when <see cref="DrawCommand.Payload"/> is a texture.</summary>
    RadialFill,
}
