using System.Globalization;
using System.Text;

namespace TenvoraZuvo.LocalBackend.Names;

/// <summary>
/// The characters that names and players' lines are checked for besides their key: the ones that are not seen (control,
/// line-break and invisible formatting characters) and runs of combining marks stacked on one character.
/// </summary>
public static class NameCharacters
{
    /// <summary>Most combining marks a nick or a team name may stack on one letter.</summary>
    public const int MaxMarksOnOneLetter = 4;

    /// <summary>The zero-width non-joiner and joiner, which Persian and Urdu spelling and the Indic half-forms need.</summary>
    public static bool IsJoiner(Rune rune) => rune.Value is 0x200C or 0x200D;

    /// <summary>A control, line-break or invisible formatting character (Cc, Zl, Zp or Cf), the joiners among them.</summary>
    public static bool IsUnseen(Rune rune) => Rune.GetUnicodeCategory(rune)
        is UnicodeCategory.Control or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Format;

    /// <summary>A combining mark of any kind (Mn, Mc or Me).</summary>
    public static bool IsMark(Rune rune) => Rune.GetUnicodeCategory(rune)
        is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;

    /// <summary>
    /// The longest run of combining marks on one character of <paramref name="text"/>, counted in its canonical
    /// decomposition, so a precomposed "ǘ" is a "u" with two. Broken UTF-16 counts as U+FFFD, which is no mark.
    /// </summary>
    public static int MostMarksOnOneCharacter(string text)
    {
        int most = 0, run = 0;
        foreach (var rune in Decomposed(text).EnumerateRunes())
        {
            if (IsMark(rune)) most = Math.Max(most, ++run);
            else run = 0;
        }
        return most;
    }

    // Normalisation refuses a lone surrogate: such text is counted with U+FFFD in its place.
    private static string Decomposed(string text)
    {
        if (text.AsSpan().IndexOfAnyInRange('\uD800', '\uDFFF') >= 0)
        {
            var builder = new StringBuilder(text.Length);
            foreach (var rune in text.EnumerateRunes()) builder.Append(rune.ToString());
            text = builder.ToString();
        }
        return text.Normalize(NormalizationForm.FormD);
    }
}
