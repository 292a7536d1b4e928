using System.Globalization;

namespace TenvoraZuvo.Platform.Text;

/// <summary>
/// The embedding levels of a paragraph without explicit direction marks, after the Unicode bidirectional algorithm's
/// rules for strong letters, digits, marks and neutrals: the paragraph takes the direction of its first strong letter;
/// right-to-left letters get an odd level, digits and left-to-right letters inside them the even level above; a
/// stretch of neutrals takes the direction of the letters on both sides when they agree, else the paragraph's.
/// </summary>
internal static class TextBidi
{
    private const byte L = 0, R = 1, EN = 2, N = 3;

    /// <summary>Whether the code point is a letter of a right-to-left script (Hebrew, Arabic, Syriac, Thaana, N'Ko and their forms).</summary>
    public static bool IsRightToLeft(int cp) => Class(cp) == R;

    private static byte Class(int cp)
    {
        if (cp is >= '0' and <= '9' or >= 0x0660 and <= 0x0669 or >= 0x06F0 and <= 0x06F9) return EN;
        if (cp < 0x0590) return IsLetter(cp) ? L : N;
        if (cp is <= 0x08FF or >= 0xFB1D and <= 0xFDFF or >= 0xFE70 and <= 0xFEFE or >= 0x10800 and <= 0x10FFF or >= 0x1E800 and <= 0x1EFFF)
        {
            // Marks follow their letter; the rest of these blocks is written right to left.
            var category = Category(cp);
            if (category is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.Format) return N;
            return R;
        }
        return IsLetter(cp) ? L : N;
    }

    private static bool IsLetter(int cp) => Category(cp) is UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter
        or UnicodeCategory.TitlecaseLetter or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter or UnicodeCategory.SpacingCombiningMark
        or UnicodeCategory.LetterNumber;

    private static UnicodeCategory Category(int cp) =>
        cp <= 0xFFFF ? CharUnicodeInfo.GetUnicodeCategory((char)cp) : CharUnicodeInfo.GetUnicodeCategory(cp);

    private static bool IsMark(int cp) => Category(cp) is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark;

    /// <summary>
    /// Writes the level of every UTF-16 unit of <paramref name="s"/> from <paramref name="start"/> to
    /// <paramref name="end"/> into <paramref name="levels"/> (both units of a pair alike) and returns the paragraph's
    /// level: 0 left to right, 1 right to left.
    /// </summary>
    public static byte Resolve(string s, int start, int end, byte[] levels)
    {
        // Classes per unit: marks take their letter's class, the second unit of a pair its first's.
        var paragraph = (byte)0;
        var found = false;
        var previous = N;
        for (var i = start; i < end; i++)
        {
            var cp = CodePointAt(s, i);
            var cls = Class(cp);
            if (IsMark(cp) && i > start) cls = previous;
            if (!found && cls is L or R)
            {
                paragraph = cls == R ? (byte)1 : (byte)0;
                found = true;
            }
            levels[i] = cls;
            previous = cls;
            if (cp > 0xFFFF && i + 1 < end) levels[++i] = cls;
        }
        // Digits after a left-to-right letter (or at the start of a left-to-right paragraph) are left to right.
        var lastStrong = paragraph == 1 ? R : L;
        for (var i = start; i < end; i++)
        {
            var cls = levels[i];
            if (cls is L or R) lastStrong = cls;
            else if (cls == EN && lastStrong == L) levels[i] = L;
        }
        // Neutrals between two sides of one direction take it (digits count as right to left here), else the paragraph's.
        var sos = paragraph == 1 ? R : L;
        var i0 = start;
        while (i0 < end)
        {
            if (levels[i0] != N)
            {
                i0++;
                continue;
            }
            var j = i0;
            while (j < end && levels[j] == N) j++;
            var before = i0 == start ? sos : Direction(levels[i0 - 1]);
            var after = j == end ? sos : Direction(levels[j]);
            var resolved = before == after ? before : sos;
            for (var k = i0; k < j; k++) levels[k] = resolved;
            i0 = j;
        }
        for (var i = start; i < end; i++)
        {
            var cls = levels[i];
            levels[i] = (byte)(paragraph == 0
                ? cls switch { R => 1, EN => 2, _ => 0 }
                : cls switch { R => 1, _ => 2 });
        }
        return paragraph;
    }

    private static byte Direction(byte cls) => cls == L ? L : R;

    private static int CodePointAt(string s, int i) =>
        char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) ? char.ConvertToUtf32(s[i], s[i + 1]) : s[i];
}
