using System.Globalization;

namespace TenvoraZuvo.Platform.Text;

/// <summary>
/// Whole characters as a reader sees them (extended grapheme clusters: a letter with its marks, a surrogate pair, a
/// flag's two letters, a skin tone on its base, a family joined by zero-width joiners), and which of them are emoji.
/// Text is cut only between clusters, so a cut never leaves half a flag or a lone surrogate.
/// </summary>
public static class TextClusters
{
    /// <summary>The number of whole characters of <paramref name="text"/>.</summary>
    public static int Count(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var count = 0;
        for (var at = 0; at < text.Length; at += Length(text, at)) count++;
        return count;
    }

    /// <summary>The length in UTF-16 units of the whole character that starts at <paramref name="start"/>; 0 at the end.</summary>
    public static int Length(string text, int start)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (start < 0 || start >= text.Length) return 0;
        return Math.Max(1, StringInfo.GetNextTextElementLength(text.AsSpan(start)));
    }

    /// <summary>The first <paramref name="clusters"/> whole characters of <paramref name="text"/> (all of it when it has fewer).</summary>
    public static string Take(string text, int clusters)
    {
        ArgumentNullException.ThrowIfNull(text);
        var at = 0;
        for (var i = 0; i < clusters && at < text.Length; i++) at += Length(text, at);
        return at >= text.Length ? text : text[..at];
    }

    /// <summary>
    /// <paramref name="text"/> itself when it has at most <paramref name="longest"/> whole characters, else its first
    /// <paramref name="kept"/> followed by <paramref name="mark"/>.
    /// </summary>
    public static string Shorten(string text, int longest, int kept, string mark = "...")
    {
        ArgumentNullException.ThrowIfNull(text);
        return Count(text) <= longest ? text : Take(text, kept) + mark;
    }

    /// <summary>
    /// Whether the whole character <paramref name="text"/>[<paramref name="start"/>..+<paramref name="length"/>] is an
    /// emoji drawn as a colour picture: a flag, a keycap, one with the emoji selector U+FE0F or a skin tone, or a
    /// symbol shown as emoji by default. The text selector U+FE0E keeps a symbol a letter.
    /// </summary>
    public static bool IsEmoji(string text, int start, int length)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (length <= 0 || start < 0 || start + length > text.Length) return false;
        var first = -1;
        var selector = false;
        foreach (var rune in text.AsSpan(start, length).EnumerateRunes())
        {
            var cp = rune.Value;
            if (first < 0) first = cp;
            if (cp == 0xFE0E) return false;
            if (cp is 0xFE0F or 0x20E3 or >= 0x1F3FB and <= 0x1F3FF) selector = true;
        }
        if (first < 0x00A9) return first is 0x23 or 0x2A or (>= 0x30 and <= 0x39) && text.AsSpan(start, length).Contains('\u20E3');
        return selector || IsEmojiByDefault(first);
    }

    /// <summary>
    /// Whether <paramref name="text"/> may hold an emoji at all, a quick test that lets Latin text (accented letters
    /// too) skip the search: every emoji has a unit at or above U+203C (its own, a selector, a keycap's U+20E3 or a
    /// surrogate).
    /// </summary>
    public static bool MayHoldEmoji(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (var c in text)
            if (c >= '\u203C') return true;
        return false;
    }

    // Code points whose default look is the coloured picture (Emoji_Presentation) and the regional indicators.
    private static bool IsEmojiByDefault(int cp) => cp switch
    {
        >= 0x1F1E6 and <= 0x1F1FF => true,
        0x1F004 or 0x1F0CF or 0x1F18E or >= 0x1F191 and <= 0x1F19A or 0x1F201 or 0x1F21A or 0x1F22F => true,
        >= 0x1F232 and <= 0x1F236 or >= 0x1F238 and <= 0x1F23A or >= 0x1F250 and <= 0x1F251 => true,
        >= 0x1F300 and <= 0x1F64F or >= 0x1F680 and <= 0x1F6FF or >= 0x1F7E0 and <= 0x1F7EB or 0x1F7F0 => true,
        >= 0x1F90C and <= 0x1F9FF or >= 0x1FA70 and <= 0x1FAFF => true,
        0x231A or 0x231B or >= 0x23E9 and <= 0x23EC or 0x23F0 or 0x23F3 or 0x25FD or 0x25FE or 0x2614 or 0x2615 => true,
        >= 0x2648 and <= 0x2653 or 0x267F or 0x2693 or 0x26A1 or 0x26AA or 0x26AB or 0x26BD or 0x26BE or 0x26C4 or 0x26C5 => true,
        0x26CE or 0x26D4 or 0x26EA or 0x26F2 or 0x26F3 or 0x26F5 or 0x26FA or 0x26FD or 0x2705 or 0x270A or 0x270B => true,
        0x2728 or 0x274C or 0x274E or >= 0x2753 and <= 0x2755 or 0x2757 or >= 0x2795 and <= 0x2797 or 0x27B0 or 0x27BF => true,
        0x2B1B or 0x2B1C or 0x2B50 or 0x2B55 => true,
        _ => false,
    };

    /// <summary>The boundaries between whole characters of <paramref name="text"/>[<paramref name="start"/>..<paramref name="end"/>), both ends included.</summary>
    internal static void Boundaries(string text, int start, int end, List<int> into)
    {
        into.Clear();
        into.Add(start);
        var at = start;
        while (at < end)
        {
            at = Math.Min(end, at + Math.Max(1, StringInfo.GetNextTextElementLength(text.AsSpan(at, end - at))));
            into.Add(at);
        }
    }
}
