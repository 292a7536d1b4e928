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
}
