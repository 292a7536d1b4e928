using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Text;

/// <summary>The style of a stretch of label text; <see cref="Color"/> null means the label's colour, <see cref="Size"/> is the em size.</summary>
internal readonly record struct TextStyle(bool Bold, bool Italic, bool Underline, bool Strike, Color? Color, float Size);
