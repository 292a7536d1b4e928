using System.Collections.Frozen;
using System.Globalization;
using System.Text;

namespace TenvoraZuvo.LocalBackend.Names;

/// <summary>
/// The key that names which only look alike share: nicks, team names and e-mail addresses are compared, claimed and
/// indexed by it, while the name itself is stored as typed. The key is the text in Unicode NFKC, without
/// default-ignorable characters and blank letters (a zero-width space or a Braille blank is nothing) and the
/// combining marks on Latin, Greek and Cyrillic letters (an accent: "Zoë" is "Zoe"; the marks of other scripts are
/// letters' parts, so "राहुल" and "राहूल" are two names), then the confusable skeleton of Unicode's security
/// mechanisms (UTS #39: decomposed, mapped, decomposed) of the text as typed, so a Greek capital "Η" reads as an
/// "H", a Cyrillic "ѕ" as an "s" and "rn" as an "m"; then case-folded, small capitals read as their letters, and
/// mapped and folded once more. Only the Latin capitals A to Z are folded before the mapping, so a Latin name equals
/// itself in any letter case (a capital I would read as an l).
/// Runs of white space are made one space, and the key is trimmed. The key is for comparing only: it is never shown.
/// </summary>
public static class NameKey
{
    private const string TableResource = "TenvoraZuvo.LocalBackend.Names.look-alikes.txt";

    // Unicode's Default_Ignorable_Code_Point ranges.
    private static readonly (int First, int Last)[] _ignorable =
    [
        (0x00AD, 0x00AD), (0x034F, 0x034F), (0x061C, 0x061C), (0x115F, 0x1160), (0x17B4, 0x17B5), (0x180B, 0x180F),
        (0x200B, 0x200F), (0x202A, 0x202E), (0x2060, 0x206F), (0x3164, 0x3164), (0xFE00, 0xFE0F), (0xFEFF, 0xFEFF),
        (0xFFA0, 0xFFA0), (0xFFF0, 0xFFF8), (0x1BCA0, 0x1BCA3), (0x1D173, 0x1D17A), (0xE0000, 0xE0FFF),
    ];

    // The blocks of the Latin, Greek and Cyrillic letters (with the phonetic, modifier and fullwidth forms); the
    // table's maker, look-alikes.py, keeps the same list.
    private static readonly (int First, int Last)[] _latinGreekCyrillic =
    [
        (0x0000, 0x052F), (0x1C80, 0x1C8F), (0x1D00, 0x1DBF), (0x1E00, 0x1FFF), (0x2070, 0x209F), (0x2C60, 0x2C7F),
        (0x2DE0, 0x2DFF), (0xA640, 0xA69F), (0xA720, 0xA7FF), (0xAB30, 0xAB6F), (0xFB00, 0xFB06), (0xFF00, 0xFF5E),
        (0x10780, 0x107BF), (0x1DF00, 0x1DFFF), (0x1E030, 0x1E08F),
    ];

    // Letters that are blank on the screen without being default-ignorable: the Braille blank. (The Hangul fillers
    // U+115F, U+1160, U+3164 and U+FFA0 are default-ignorable.)
    private static readonly int[] _blankLetters = [0x2800];

    private static readonly FrozenDictionary<int, string> _lookAlikes = LoadTable();

    // The Latin small capitals (and the kra, which the table gives for a small Cyrillic "к"), each read as its letter:
    // they are the small forms the table gives for the small Cyrillic, Greek and Cherokee letters whose capitals read
    // as Latin capitals, so both cases of those letters meet. The turned w is the small Cyrillic "м".
    private static readonly FrozenDictionary<int, string> _smallCapitals = new Dictionary<int, string>
    {
        [0x1D00] = "a", [0x0299] = "b", [0x1D04] = "c", [0x1D05] = "d", [0x1D07] = "e", [0xA730] = "f", [0x0262] = "g",
        [0x029C] = "h", [0x026A] = "i", [0x1D0A] = "j", [0x1D0B] = "k", [0x0138] = "k", [0x029F] = "l", [0x1D0D] = "m",
        [0x028D] = "m", [0x0274] = "n", [0x1D0F] = "o", [0x1D18] = "p", [0xA7AF] = "q", [0x0280] = "r", [0xA731] = "s",
        [0x1D1B] = "t", [0x1D1C] = "u", [0x1D20] = "v", [0x1D21] = "w", [0x028F] = "y", [0x1D22] = "z",
    }.ToFrozenDictionary();

    /// <summary>
    /// The version of the rule <see cref="Of"/> follows; stored keys made under another are computed again at the
    /// next start.
    /// </summary>
    public const int Rule = 3;

    /// <summary>How many characters the look-alike table maps.</summary>
    public static int LookAlikeCount => _lookAlikes.Count;

    /// <summary>The key of <paramref name="text"/>; "" for a text of nothing but blanks, marks and invisible characters.</summary>
    public static string Of(string text)
    {
        // Broken UTF-16 (a lone surrogate) becomes U+FFFD first: normalisation refuses it.
        var builder = new StringBuilder(text.Length);
        foreach (var rune in text.EnumerateRunes()) builder.Append(rune.ToString());
        string plain = WithoutMarks(WithoutIgnorable(builder.ToString().Normalize(NormalizationForm.FormKC)));
        // Mapped as typed, so the capitals that read as Latin ones reach the table (a Greek "Η" is an "H"); only the
        // Latin capitals are folded first, as a capital I reads as an l while a small i does not. Mapped again after
        // folding what the mapping gave (a digit 0 reads as a capital O, a small Cyrillic "н" as a small capital H).
        string once = SmallCapitalsRead(Fold(WithoutMarks(Mapped(LatinCapitalsFolded(plain)))));
        string mapped = SmallCapitalsRead(Fold(WithoutMarks(Mapped(once))));

        builder.Clear();
        bool space = false;
        foreach (var rune in mapped.EnumerateRunes())
        {
            if (Rune.IsWhiteSpace(rune))
            {
                space = builder.Length > 0;
                continue;
            }
            if (space) builder.Append(' ');
            space = false;
            builder.Append(rune.ToString());
        }
        return builder.ToString();
    }

    private static string Mapped(string text)
    {
        var builder = new StringBuilder(text.Length);
        foreach (var rune in text.EnumerateRunes())
        {
            if (_lookAlikes.TryGetValue(rune.Value, out var replacement)) builder.Append(replacement);
            else builder.Append(rune.ToString());
        }
        return builder.ToString();
    }

    private static string LatinCapitalsFolded(string text)
    {
        var chars = text.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
            if (chars[i] is >= 'A' and <= 'Z') chars[i] = (char)(chars[i] + ('a' - 'A'));
        return new string(chars);
    }

    // A small capital reads as its letter, and that letter as whatever the table reads it as ("m" as "rn").
    private static string SmallCapitalsRead(string text)
    {
        var builder = new StringBuilder(text.Length);
        foreach (var rune in text.EnumerateRunes())
        {
            if (_smallCapitals.TryGetValue(rune.Value, out var letter)) builder.Append(Mapped(letter));
            else builder.Append(rune.ToString());
        }
        return builder.ToString();
    }

    /// <summary>Whether the two texts are one name.</summary>
    public static bool Same(string a, string b) => string.Equals(Of(a), Of(b), StringComparison.Ordinal);

    // Upper then lower case folds the letters whose lower case has several forms (final sigma, long s, dotless i).
    private static string Fold(string text) => text.ToUpperInvariant().ToLowerInvariant();

    private static string WithoutIgnorable(string text)
    {
        var builder = new StringBuilder(text.Length);
        foreach (var rune in text.EnumerateRunes())
            if (!IsIgnorable(rune.Value)) builder.Append(rune.ToString());
        return builder.ToString();
    }

    // A mark belongs to the letter before it (past the other marks on that letter). On a Latin, Greek or Cyrillic
    // letter, or on no letter, a non-spacing or enclosing mark is an accent that names may go without; on a letter of
    // any other script it is part of the letter (a vowel sign, a virama, a tone mark, the dots of an Arabic letter).
    // Spacing marks always stay.
    private static string WithoutMarks(string text)
    {
        var builder = new StringBuilder(text.Length);
        bool keepsMarks = false;
        foreach (var rune in text.Normalize(NormalizationForm.FormD).EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            if (category is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark)
            {
                if (keepsMarks) builder.Append(rune.ToString());
                continue;
            }
            if (category is not UnicodeCategory.SpacingCombiningMark) keepsMarks = KeepsMarks(rune.Value, category);
            builder.Append(rune.ToString());
        }
        return builder.ToString();
    }

    private static bool KeepsMarks(int codePoint, UnicodeCategory category)
    {
        if (category is not (UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
            or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter)) return false;
        foreach (var (first, last) in _latinGreekCyrillic)
        {
            if (codePoint < first) return true;
            if (codePoint <= last) return false;
        }
        return true;
    }

    private static bool IsIgnorable(int codePoint)
    {
        if (Array.IndexOf(_blankLetters, codePoint) >= 0) return true;
        foreach (var (first, last) in _ignorable)
        {
            if (codePoint < first) return false;
            if (codePoint <= last) return true;
        }
        return false;
    }

    private static FrozenDictionary<int, string> LoadTable()
    {
        using var stream = typeof(NameKey).Assembly.GetManifestResourceStream(TableResource)
            ?? throw new InvalidOperationException("The look-alike table is missing from the back end's assembly.");
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var table = new Dictionary<int, string>();
        while (reader.ReadLine() is { } line)
        {
            if (line.Length == 0 || line[0] == '#') continue;
            var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var target = new StringBuilder();
            for (int i = 1; i < fields.Length; i++) target.Append(char.ConvertFromUtf32(int.Parse(fields[i], NumberStyles.HexNumber, CultureInfo.InvariantCulture)));
            table[int.Parse(fields[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture)] = target.ToString();
        }
        return table.ToFrozenDictionary();
    }
}
