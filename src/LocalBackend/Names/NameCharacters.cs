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

    /// <summary>
    /// Most UTF-16 units a name may take in storage, far past any real name (the England flag alone takes 14, a family
    /// with skin tones 19), so that its limit in characters as seen is what a player ever meets.
    /// </summary>
    public const int StorageBound = 1024;

    private const int FlagBase = 0x1F3F4;
    private const int FirstTag = 0xE0020;
    private const int LastTag = 0xE007E;
    private const int CancelTag = 0xE007F;

    /// <summary>
    /// The characters of <paramref name="text"/> as a player sees them: its grapheme clusters, so an emoji, a flag, a
    /// family joined by joiners or a letter with its marks is one.
    /// </summary>
    public static int SeenLength(string text) => new StringInfo(text).LengthInTextElements;

    /// <summary>
    /// Whether <paramref name="text"/> is a name's plain text: no control characters or broken surrogate pairs, at most
    /// <see cref="StorageBound"/> UTF-16 units, and <paramref name="minLength"/> to <paramref name="maxLength"/>
    /// characters as seen.
    /// </summary>
    public static bool IsNameText(string text, int minLength, int maxLength)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length > StorageBound || !IsPlain(text)) return false;
        var length = SeenLength(text);
        return length >= minLength && length <= maxLength;
    }

    /// <summary>
    /// Whether <paramref name="text"/> is of a name's length, whatever characters it holds: within the storage bound and
    /// 1 to <paramref name="maxLength"/> characters as seen. A name of that length has its characters named first.
    /// </summary>
    public static bool FitsLength(string text, int maxLength)
    {
        ArgumentNullException.ThrowIfNull(text);
        return text.Length <= StorageBound && SeenLength(text) is var length && length >= 1 && length <= maxLength;
    }

    /// <summary>Whether <paramref name="text"/> holds no control character and no broken surrogate pair.</summary>
    public static bool IsPlain(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsControl(c)) return false;
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1])) return false;
                i++;
            }
            else if (char.IsLowSurrogate(c)) return false;
        }
        return true;
    }

    /// <summary>
    /// The runes of <paramref name="text"/> that are not seen and belong to no picture: the joiners and the tags of a
    /// subdivision flag (the black flag U+1F3F4, one or more tags and the cancel tag) are a picture's parts, as are
    /// joiners after a symbol or a modifier; what <paramref name="allowedJoiner"/> takes of the other joiners stays too.
    /// The index of the first such rune, or -1.
    /// </summary>
    public static int FirstUnseen(List<Rune> runes, Func<List<Rune>, int, bool> allowedJoiner)
    {
        ArgumentNullException.ThrowIfNull(runes);
        ArgumentNullException.ThrowIfNull(allowedJoiner);
        for (int i = 0; i < runes.Count; i++)
        {
            if (runes[i].Value == FlagBase)
            {
                i += FlagTagsAfter(runes, i);
                continue;
            }
            if (!IsUnseen(runes[i])) continue;
            if (IsJoiner(runes[i]) && (allowedJoiner(runes, i) || (i > 0 && IsPictureSymbol(runes[i - 1])))) continue;
            return i;
        }
        return -1;
    }

    // A symbol or a modifier (an emoji, a skin tone), after which a joiner joins pictures.
    private static bool IsPictureSymbol(Rune rune) => Rune.GetUnicodeCategory(rune) is UnicodeCategory.OtherSymbol or UnicodeCategory.ModifierSymbol;

    // How many runes after the flag at index form its tag sequence: one or more tags and the cancel tag, else none.
    private static int FlagTagsAfter(List<Rune> runes, int flag)
    {
        int at = flag + 1;
        while (at < runes.Count && runes[at].Value is >= FirstTag and <= LastTag) at++;
        return at > flag + 1 && at < runes.Count && runes[at].Value == CancelTag ? at - flag : 0;
    }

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
