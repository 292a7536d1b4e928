using System.Collections.Frozen;
using System.Globalization;
using System.Text;

namespace TenvoraZuvo.LocalBackend.Names;

/// <summary>
/// The key that names which only look alike share: nicks, team names and e-mail addresses are compared, claimed and
/// indexed by it, while the name itself is stored as typed. The key is the text in Unicode NFKC, case-folded,
/// without default-ignorable characters (a zero-width space is nothing) and combining marks, case-folded again, each
/// remaining character replaced by what it reads as (the confusable skeleton of Unicode's security mechanisms, UTS #39, so
/// a Cyrillic "ѕ" is an "s" and "rn" an "m"), runs of white space made one space, trimmed.
/// The key is for comparing only: it is never shown.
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

    private static readonly FrozenDictionary<int, string> _lookAlikes = LoadTable();

    /// <summary>How many characters the look-alike table maps.</summary>
    public static int LookAlikeCount => _lookAlikes.Count;

    /// <summary>The key of <paramref name="text"/>; "" for a text of nothing but blanks, marks and invisible characters.</summary>
    public static string Of(string text)
    {
        // Broken UTF-16 (a lone surrogate) becomes U+FFFD first: normalisation refuses it.
        var builder = new StringBuilder(text.Length);
        foreach (var rune in text.EnumerateRunes()) builder.Append(rune.ToString());
        string plain = WithoutMarks(WithoutIgnorable(builder.ToString().Normalize(NormalizationForm.FormKC)));
        // Folded before the mapping, so a name equals itself in any letter case (a capital I reads as an l, a small i
        // does not); mapped again after folding what the mapping gave (a digit 0 reads as a capital O).
        string once = Fold(WithoutMarks(Mapped(Fold(plain))));
        string mapped = Fold(WithoutMarks(Mapped(once)));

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

    private static string WithoutMarks(string text)
    {
        var builder = new StringBuilder(text.Length);
        foreach (var rune in text.Normalize(NormalizationForm.FormD).EnumerateRunes())
            if (Rune.GetUnicodeCategory(rune) is not (UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark)) builder.Append(rune.ToString());
        return builder.ToString();
    }

    private static bool IsIgnorable(int codePoint)
    {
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
