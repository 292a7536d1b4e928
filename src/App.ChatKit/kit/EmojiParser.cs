using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace TenvoraZuvo.App.Chat.Kit;

/// <summary>
/// Turns every emoji sequence of a text into its bracketed atlas name (U+1F600 becomes [1f600]). The pattern is built
/// from the branch lists below, longest sequences first, so the first branch that matches at a position wins.
/// </summary>
public sealed partial class EmojiParser
{
    public const char ZeroWidthJoiner = '\u200D';
    public const char PresentationSelector = '\uFE0F';
    public const char HighSurrogateTones = '\uD83C';
    public const char ToneMediumLight = '\uDFFC';
    public const char ToneMedium = '\uDFFD';
    public const char ToneMediumDark = '\uDFFE';
    public const char ToneDark = '\uDFFF';

    private const int FallbackCodePoint = 0x1F198;

    private static readonly Lazy<EmojiParser> _instance = new(() => new EmojiParser());

    public static EmojiParser Instance => _instance.Value;

    private static readonly int[] ProfessionTools =
        [0x1F33E, 0x1F373, 0x1F393, 0x1F3A4, 0x1F3A8, 0x1F3EB, 0x1F3ED, 0x1F4BB, 0x1F4BC, 0x1F527, 0x1F52C, 0x1F680, 0x1F692];

    private static readonly int[] ProfessionSymbols = [0x2695, 0x2696, 0x2708];

    private static readonly int[] SelectorActivities = [0x1F3CB, 0x1F3CC, 0x1F575, 0x26F9];

    private static readonly int[] GenderedPeople =
    [
        0x1F3C3, 0x1F3C4, 0x1F3CA, 0x1F46E, 0x1F471, 0x1F473, 0x1F477, 0x1F481, 0x1F482, 0x1F486, 0x1F487, 0x1F645, 0x1F646,
        0x1F647, 0x1F64B, 0x1F64D, 0x1F64E, 0x1F6A3, 0x1F6B4, 0x1F6B5, 0x1F6B6, 0x1F926, 0x1F937, 0x1F938, 0x1F939, 0x1F93D,
        0x1F93E,
    ];

    // Families and couples, longest first; then the other fixed joiner sequences.
    private static readonly int[][] FixedSequences =
    [
        [0x1F469, 0x200D, 0x2764, 0xFE0F, 0x200D, 0x1F48B, 0x200D, 0x1F468],
        [0x1F468, 0x200D, 0x2764, 0xFE0F, 0x200D, 0x1F48B, 0x200D, 0x1F468],
        [0x1F469, 0x200D, 0x2764, 0xFE0F, 0x200D, 0x1F48B, 0x200D, 0x1F469],
        [0x1F468, 0x200D, 0x1F469, 0x200D, 0x1F467, 0x200D, 0x1F466],
        [0x1F468, 0x200D, 0x1F469, 0x200D, 0x1F466, 0x200D, 0x1F466],
        [0x1F468, 0x200D, 0x1F469, 0x200D, 0x1F467, 0x200D, 0x1F467],
        [0x1F468, 0x200D, 0x1F468, 0x200D, 0x1F467, 0x200D, 0x1F466],
        [0x1F469, 0x200D, 0x1F469, 0x200D, 0x1F467, 0x200D, 0x1F466],
        [0x1F469, 0x200D, 0x2764, 0xFE0F, 0x200D, 0x1F468],
        [0x1F468, 0x200D, 0x2764, 0xFE0F, 0x200D, 0x1F468],
        [0x1F469, 0x200D, 0x2764, 0xFE0F, 0x200D, 0x1F469],
        [0x1F468, 0x200D, 0x1F469, 0x200D, 0x1F467],
        [0x1F468, 0x200D, 0x1F468, 0x200D, 0x1F467],
        [0x1F469, 0x200D, 0x1F469, 0x200D, 0x1F467],
        [0x1F468, 0x200D, 0x1F469, 0x200D, 0x1F466],
        [0x1F468, 0x200D, 0x1F467, 0x200D, 0x1F466],
        [0x1F469, 0x200D, 0x1F467, 0x200D, 0x1F466],
        [0x1F3F3, 0xFE0F, 0x200D, 0x1F308],
        [0x1F3F4, 0x200D, 0x2620, 0xFE0F],
        [0x1F441, 0x200D, 0x1F5E8],
        [0x1F468, 0x200D, 0x1F466],
        [0x1F468, 0x200D, 0x1F467],
        [0x1F469, 0x200D, 0x1F466],
        [0x1F469, 0x200D, 0x1F467],
        [0x1F46F, 0x200D, 0x2640, 0xFE0F],
        [0x1F93C, 0x200D, 0x2642, 0xFE0F],
    ];

    private static readonly int[] ToneBasesWithSelector = [0x261D, 0x26F9, 0x270A, 0x270B, 0x270C, 0x270D];

    private static readonly int[] ToneBases =
    [
        0x1F385, 0x1F3C3, 0x1F3C4, 0x1F3CA, 0x1F3CB, 0x1F442, 0x1F443, 0x1F446, 0x1F447, 0x1F448, 0x1F449, 0x1F44A, 0x1F44B,
        0x1F44C, 0x1F44D, 0x1F44E, 0x1F44F, 0x1F450, 0x1F466, 0x1F467, 0x1F468, 0x1F469, 0x1F46E, 0x1F470, 0x1F471, 0x1F472,
        0x1F473, 0x1F474, 0x1F475, 0x1F476, 0x1F477, 0x1F478, 0x1F47C, 0x1F481, 0x1F482, 0x1F483, 0x1F485, 0x1F486, 0x1F487,
        0x1F4AA, 0x1F574, 0x1F575, 0x1F57A, 0x1F590, 0x1F595, 0x1F596, 0x1F645, 0x1F646, 0x1F647, 0x1F64B, 0x1F64C, 0x1F64D,
        0x1F64E, 0x1F64F, 0x1F6A3, 0x1F6B4, 0x1F6B5, 0x1F6B6, 0x1F6C0, 0x1F918, 0x1F919, 0x1F91A, 0x1F91B, 0x1F91C, 0x1F91E,
        0x1F926, 0x1F930, 0x1F933, 0x1F934, 0x1F935, 0x1F936, 0x1F937, 0x1F938, 0x1F939, 0x1F93D, 0x1F93E, 0x1F9D1,
    ];

    private static readonly (char High, (char From, char To)[] Lows)[] SurrogateRanges =
    [
        ('\uD83C', [('\uDC04', '\uDC04'), ('\uDCCF', '\uDCCF'), ('\uDD70', '\uDD71'), ('\uDD7E', '\uDD7F'), ('\uDD8E', '\uDD8E'), ('\uDD91', '\uDD9A'), ('\uDE01', '\uDE02'), ('\uDE1A', '\uDE1A'), ('\uDE2F', '\uDE2F'), ('\uDE32', '\uDE3A'), ('\uDE50', '\uDE51'), ('\uDF00', '\uDFFA')]),
        ('\uD83D', [('\uDC00', '\uDEFF')]),
        ('\uD83E', [('\uDD00', '\uDDFF')]),
    ];

    private static readonly int[] PlainSymbols =
    [
        0x23E9, 0x23EA, 0x23EB, 0x23EC, 0x23F0, 0x23F3, 0x2640, 0x2642, 0x2695, 0x26CE, 0x2705, 0x2728, 0x274C, 0x274E, 0x2753,
        0x2754, 0x2755, 0x2795, 0x2796, 0x2797, 0x27B0, 0x27BF, 0xE50A,
    ];

    private static readonly int[] TextDefaultSymbols =
    [
        0x00A9, 0x00AE, 0x203C, 0x2049, 0x2122, 0x2139, 0x2194, 0x2195, 0x2196, 0x2197, 0x2198, 0x2199, 0x21A9, 0x21AA, 0x231A,
        0x231B, 0x2328, 0x23CF, 0x24C2, 0x25AA, 0x25AB, 0x25B6, 0x25C0, 0x25FB, 0x25FC, 0x25FD, 0x25FE, 0x2600, 0x2601, 0x2602,
        0x2603, 0x2604, 0x260E, 0x2611, 0x2614, 0x2615, 0x2618, 0x261D, 0x2620, 0x2622, 0x2623, 0x2626, 0x262A, 0x262E, 0x262F,
        0x2638, 0x2639, 0x263A, 0x2648, 0x2649, 0x264A, 0x264B, 0x264C, 0x264D, 0x264E, 0x264F, 0x2650, 0x2651, 0x2652, 0x2653,
        0x2660, 0x2663, 0x2665, 0x2666, 0x2668, 0x267B, 0x267F, 0x2692, 0x2693, 0x2694, 0x2696, 0x2697, 0x2699, 0x269B, 0x269C,
        0x26A0, 0x26A1, 0x26AA, 0x26AB, 0x26B0, 0x26B1, 0x26BD, 0x26BE, 0x26C4, 0x26C5, 0x26C8, 0x26CF, 0x26D1, 0x26D3, 0x26D4,
        0x26E9, 0x26EA, 0x26F0, 0x26F1, 0x26F2, 0x26F3, 0x26F4, 0x26F5, 0x26F7, 0x26F8, 0x26FA, 0x26FD, 0x2702, 0x2708, 0x2709,
        0x270F, 0x2712, 0x2714, 0x2716, 0x271D, 0x2721, 0x2733, 0x2734, 0x2744, 0x2747, 0x2757, 0x2763, 0x2764, 0x27A1, 0x2934,
        0x2935, 0x2B05, 0x2B06, 0x2B07, 0x2B1B, 0x2B1C, 0x2B50, 0x2B55, 0x3030, 0x303D, 0x3297, 0x3299, 0x1F170, 0x1F171,
        0x1F17E, 0x1F17F, 0x1F202, 0x1F237, 0x1F321, 0x1F324, 0x1F325, 0x1F326, 0x1F327, 0x1F328, 0x1F329, 0x1F32A, 0x1F32B,
        0x1F32C, 0x1F336, 0x1F37D, 0x1F396, 0x1F397, 0x1F399, 0x1F39A, 0x1F39B, 0x1F39E, 0x1F39F, 0x1F3CD, 0x1F3CE, 0x1F3D4,
    ];

    private readonly Regex _pattern;

    private EmojiParser()
    {
        EmojiSearchPattern = BuildPattern();
        _pattern = new Regex(EmojiSearchPattern, RegexOptions.CultureInvariant);
    }

    /// <summary>The alternation of every emoji sequence, written with UTF-16 escapes.</summary>
    public string EmojiSearchPattern { get; }

    private static string U(int codePoint)
    {
        var text = char.ConvertFromUtf32(codePoint);
        var sb = new StringBuilder();
        foreach (var c in text) sb.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:X4}");
        return sb.ToString();
    }

    private static string Any(IEnumerable<int> codePoints) => "(?:" + string.Join("|", codePoints.Select(U)) + ")";

    private static string Tone() => "(?:" + string.Join("|", Enumerable.Range(0x1F3FB, 5).Select(U)) + ")";

    private static string BuildPattern()
    {
        var zwj = U(0x200D);
        var fe0f = U(0xFE0F);
        var fe0e = U(0xFE0E);
        var gender = "(?:" + U(0x2640) + "|" + U(0x2642) + ")" + fe0f;
        var branches = new List<string>
        {
            Any([0x1F468, 0x1F469]) + Tone() + "?" + zwj + "(?:" + Any(ProfessionSymbols) + fe0f + "|" + Any(ProfessionTools) + ")",
            Any(SelectorActivities) + "(?:" + fe0f + "|" + Tone() + ")" + zwj + gender,
            Any(GenderedPeople) + Tone() + "?" + zwj + gender,
        };
        branches.AddRange(FixedSequences.Select(seq => string.Concat(seq.Select(U))));
        branches.Add("[#*0-9]" + fe0f + "?" + U(0x20E3));
        branches.Add(Any(ToneBasesWithSelector) + "(?:" + Tone() + "|" + fe0f + "|(?!" + fe0e + "))");
        branches.Add(Any(ToneBases) + Tone() + "?");
        for (var first = 0; first < 26; first++)
            branches.Add(U(0x1F1E6 + first) + "(?:" + U(0x1F1E6) + "|" + string.Join("|", Enumerable.Range(0x1F1E7, 25).Select(U)) + ")");
        branches.Add(U(0x10000));
        foreach (var (high, lows) in SurrogateRanges)
            branches.Add($"\\u{(int)high:X4}[" + string.Concat(lows.Select(r => $"\\u{(int)r.From:X4}-\\u{(int)r.To:X4}")) + "]");
        branches.Add(Any(PlainSymbols));
        branches.Add(Any(TextDefaultSymbols) + "(?:" + fe0f + "|(?!" + fe0e + "))");
        return string.Join("|", branches);
    }

    /// <summary>The text with every emoji sequence replaced by its bracketed name.</summary>
    public string ParseEmoji(string input)
    {
        if (string.IsNullOrEmpty(input)) return input ?? "";
        return _pattern.Replace(input, m => NameOf(m.Value));
    }

    /// <summary>Each emoji sequence of the text: where it starts, its length in UTF-16 units and its name without brackets.</summary>
    internal IEnumerable<(int Start, int Length, string Name)> Find(string input)
    {
        if (string.IsNullOrEmpty(input)) yield break;
        foreach (Match m in _pattern.Matches(input))
        {
            var name = NameOf(m.Value);
            yield return (m.Index, m.Length, name[1..^1]);
        }
    }

    private static string Hex(int value) => value.ToString("X", CultureInfo.InvariantCulture);

    /// <summary>The bracketed lower-case name of one matched sequence.</summary>
    internal static string NameOf(string u)
    {
        string name;
        try
        {
            name = u.Length <= 2 ? ShortName(u) : LongName(u);
        }
        catch (FormatException)
        {
            name = Hex(FallbackCodePoint);
        }
        return "[" + name.ToLowerInvariant() + "]";
    }

    private static string ShortName(string u) =>
        u.Length == 2 && u[1] == PresentationSelector ? Hex(u[0]) : Hex(ConvertUtf16ToCodePoint(u));

    private static string LongName(string u)
    {
        var sb = new StringBuilder();
        var i = 0;
        while (i < u.Length)
        {
            if (sb.Length > 0) sb.Append('-');
            var c = u[i];
            if (c == ZeroWidthJoiner)
            {
                if (i + 1 >= u.Length) throw new FormatException("A joiner ends the sequence.");
                if (i + 2 >= u.Length || u[i + 2] == ZeroWidthJoiner)
                {
                    sb.Append("200D-").Append(Hex(u[i + 1]));
                    i += 2;
                }
                else if (u[i + 2] == PresentationSelector)
                {
                    sb.Append("200D-").Append(Hex(u[i + 1])).Append("-FE0F");
                    i += 3;
                }
                else
                {
                    sb.Append("200D-").Append(Hex(ConvertUtf16ToCodePoint(u.Substring(i + 1, 2))));
                    i += 3;
                }
                continue;
            }
            if (!char.IsSurrogate(c) && i + 2 < u.Length && u[i + 1] == HighSurrogateTones)
            {
                sb.Append(Hex(c));
                var tone = u[i + 2] switch
                {
                    ToneMediumLight => "-1F3FC",
                    ToneMedium => "-1F3FD",
                    ToneMediumDark => "-1F3FE",
                    ToneDark => "-1F3FF",
                    _ => "",
                };
                sb.Append(tone);
                i += 3;
                continue;
            }
            if (i + 1 < u.Length && u[i + 1] == PresentationSelector)
            {
                sb.Append(Hex(c));
                if (i + 2 < u.Length) sb.Append(Hex(u[i + 2]));
                i += 3;
                continue;
            }
            if (i + 1 >= u.Length || u[i + 1] == ZeroWidthJoiner) throw new FormatException("A unit cannot be converted alone.");
            sb.Append(Hex(ConvertUtf16ToCodePoint(u.Substring(i, 2))));
            i += i + 2 < u.Length && u[i + 2] == PresentationSelector ? 3 : 2;
        }
        return sb.ToString();
    }

    /// <summary>The code point of the first two units (a surrogate pair) or of a single unit; fails on an invalid pair or a lone surrogate.</summary>
    public static int ConvertUtf16ToCodePoint(string utf16)
    {
        if (string.IsNullOrEmpty(utf16)) throw new FormatException("No units.");
        if (utf16.Length >= 2)
        {
            if (!char.IsSurrogatePair(utf16[0], utf16[1])) throw new FormatException("Not a surrogate pair.");
            return char.ConvertToUtf32(utf16[0], utf16[1]);
        }
        if (char.IsSurrogate(utf16[0])) throw new FormatException("A lone surrogate.");
        return utf16[0];
    }

    public static string ConvertCodePointToUtf16(int codePoint) => char.ConvertFromUtf32(codePoint);
}
