using TenvoraZuvo.Platform.Text;

namespace TenvoraZuvo.Platform.Ui;

/// <summary>A stretch of an input field's text drawn as one picture (an emoji sequence): its first UTF-16 unit, its length in units, and the picture.</summary>
public readonly record struct InputPicture(int Start, int Length, EmojiPicture Picture);
