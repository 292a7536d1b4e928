using System.Globalization;
using System.Text;
using TenvoraZuvo.App.Chat.Kit;
using TenvoraZuvo.Platform.Text;

namespace TenvoraZuvo.App.Chat.Screens;

/// <summary>
/// The emoji of the chat's texts: every name the parser writes is drawn from the system's colour emoji font on first
/// use (one picture per sequence), or shown as one box without the font.
/// </summary>
public static class ChatEmoji
{
    // The atlas every label draws its emoji from, so the font is read once for the chat and the rest alike.
    private static readonly ColorEmojiAtlas _atlas = UiText.EmojiAtlas ?? new ColorEmojiAtlas();

    /// <summary>The atlas the message cells and the input draw from; it holds no fixed pictures.</summary>
    public static EmojiConfig Config { get; } = new() { pictureSource = name => _atlas.Get(SequenceOf(name)) };

    /// <summary>The text of a parser name ("1f468-200d-1f469" gives the code points joined); "" when a part is no code point.</summary>
    public static string SequenceOf(string name)
    {
        var text = new StringBuilder(name.Length);
        foreach (var part in name.Split('-'))
        {
            if (!int.TryParse(part, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var cp)
                || cp is < 0 or > 0x10FFFF or (>= 0xD800 and <= 0xDFFF))
                return "";
            text.Append(char.ConvertFromUtf32(cp));
        }
        return text.ToString();
    }
}
