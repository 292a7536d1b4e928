using System.Numerics;

namespace TenvoraZuvo.Platform.Engine;

/// <summary>The drawing of one frame as a list of commands; the window host plays it with Raylib, the headless host keeps it for tests.</summary>
public sealed class DrawList
{
    public List<DrawCommand> Commands { get; } = new();

    /// <summary>Colour the frame starts from.</summary>
    public Color ClearColor { get; set; } = Color.Black;

    public void Clear() => Commands.Clear();

    public void FillRect(Rect rect, Color color, float rotation = 0) =>
        Commands.Add(new DrawCommand(DrawCommandKind.Rect, rect, color, Rotation: rotation));

    public void FillRoundedRect(Rect rect, float radius, Color color) =>
        Commands.Add(new DrawCommand(DrawCommandKind.RoundedRect, rect, color, radius));

    public void FillCircle(Vector2 center, float radius, Color color) =>
        Commands.Add(new DrawCommand(DrawCommandKind.Circle, new Rect(center.X - radius, center.Y - radius, radius * 2, radius * 2), color));

    /// <summary>A slice from <paramref name="startDegrees"/> to <paramref name="endDegrees"/>, clockwise from 12 o'clock.</summary>
    public void FillPie(Vector2 center, float radius, float startDegrees, float endDegrees, Color color) =>
        Commands.Add(new DrawCommand(DrawCommandKind.Pie, new Rect(center.X - radius, center.Y - radius, radius * 2, radius * 2), color, startDegrees, endDegrees));

    public void DrawTexture(Texture2D texture, Rect dest, Color tint, Rect? source = null, float rotation = 0) =>
        Commands.Add(new DrawCommand(DrawCommandKind.Texture, dest, tint, Payload: texture,
            Source: source ?? new Rect(0, 0, texture.Width, texture.Height), Rotation: rotation));

    /// <summary>One line of text with its top-left corner at <paramref name="position"/>; no markup, no wrapping.</summary>
    public void DrawText(string text, Vector2 position, float fontSize, Color color, FontFace? font = null) =>
        Commands.Add(new DrawCommand(DrawCommandKind.Text, new Rect(position.X, position.Y, 0, fontSize), color, C: fontSize, Payload: font, Text: text));

    /// <summary>Clips what follows to <paramref name="rect"/> (intersected with the enclosing clip) until <see cref="PopClip"/>.</summary>
    public void PushClip(Rect rect) => Commands.Add(new DrawCommand(DrawCommandKind.PushClip, rect, Color.Clear));

    public void PopClip() => Commands.Add(new DrawCommand(DrawCommandKind.PopClip, default, Color.Clear));
}
