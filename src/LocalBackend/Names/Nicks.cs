using System.Globalization;
using System.Text;

namespace TenvoraZuvo.LocalBackend.Names;

/// <summary>
/// What a nick may be: words of letters, digits, '_', '.' and '-' between single spaces, 1 to <see cref="MaxLength"/>
/// characters as a player sees them within the names' storage bound, where a letter or digit may carry up to
/// <see cref="NameCharacters.MaxMarksOnOneLetter"/> combining marks and a joiner (U+200C, U+200D) may follow a letter or
/// a mark; not blank once invisible characters are left out. A picture (an emoji, a flag, a family joined by joiners) is
/// no letter: it is refused with the nick's own sentence, its joiners and tags being its parts, not unseen characters.
/// </summary>
public static class Nicks
{
    /// <summary>Most characters, as a player sees them, of a nick.</summary>
    public const int MaxLength = 32;

    public const string CharactersRefusal = "\"nick\" must not hold control, line-break or invisible formatting characters.";

    public static readonly string MarksRefusal =
        "\"nick\" must not hold more than " + NameCharacters.MaxMarksOnOneLetter.ToString(CultureInfo.InvariantCulture) + " marks on one letter.";

    public const string LettersRefusal = "\"nick\" may hold letters with their marks, digits, '_', '.', '-' and single spaces between them.";

    /// <summary>Whether <paramref name="nick"/> is a nick a player may take.</summary>
    public static bool IsValid(string nick) => NameCharacters.IsNameText(nick, 1, MaxLength) && Refusal(nick) is null;

    /// <summary>
    /// The sentence <paramref name="nick"/> is refused with, or null. What is not seen is named first, then marks stacked
    /// too high, then the shape of the words.
    /// </summary>
    public static string? Refusal(string nick)
    {
        ArgumentNullException.ThrowIfNull(nick);
        var runes = nick.EnumerateRunes().ToList();
        if (NameCharacters.FirstUnseen(runes, static (all, i) => i > 0 && (Rune.IsLetter(all[i - 1]) || NameCharacters.IsMark(all[i - 1]))) >= 0)
            return CharactersRefusal;
        if (NameCharacters.MostMarksOnOneCharacter(nick) > NameCharacters.MaxMarksOnOneLetter) return MarksRefusal;

        // Each mark stands on a letter or digit (or on a mark that does); a joiner was placed above; a space stands
        // between two words.
        bool onBase = false, inWord = false;
        foreach (var rune in runes)
        {
            bool fits;
            if (rune.Value == ' ')
            {
                fits = inWord;
                inWord = onBase = false;
            }
            else
            {
                bool mark = NameCharacters.IsMark(rune);
                fits = mark ? onBase : Rune.IsLetter(rune) || Rune.IsNumber(rune) || NameCharacters.IsJoiner(rune) || rune.Value is '_' or '.' or '-';
                onBase = mark ? onBase : Rune.IsLetter(rune) || Rune.IsNumber(rune);
                inWord = true;
            }
            if (!fits) return LettersRefusal;
        }
        return !inWord || NameKey.Of(nick).Length == 0 ? LettersRefusal : null;
    }
}
