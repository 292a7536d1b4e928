using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Text;

/// <summary>
/// Finds the TrueType font the UI draws with, lists the characters its first frame's atlas holds, and names the
/// installed faces that text in other scripts falls back to. Nothing here opens a font file.
/// </summary>
public static class FontLocator
{
    private static readonly string[] _candidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "C:\\Windows\\Fonts\\arial.ttf",
    ];

    private static readonly string[] _italicCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Oblique.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Oblique.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Oblique.ttf",
    ];

    private static readonly string[] _boldItalicCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-BoldOblique.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-BoldOblique.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-BoldOblique.ttf",
    ];

    private static readonly string[] _boldCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "C:\\Windows\\Fonts\\arialbd.ttf",
    ];

    /// <summary>The regular font file, or null when none is installed (then Raylib's built-in font is used).</summary>
    public static string? DefaultFontPath { get; } = FirstInstalled(_candidates);

    /// <summary>The bold font file, or null.</summary>
    public static string? BoldFontPath { get; } = FirstInstalled(_boldCandidates);

    /// <summary>The italic (oblique) font file, or null (italic text then uses the regular face).</summary>
    public static string? ItalicFontPath { get; } = FirstInstalled(_italicCandidates);

    /// <summary>The bold italic font file, or null.</summary>
    public static string? BoldItalicFontPath { get; } = FirstInstalled(_boldItalicCandidates);

    // Read as the platform assembly loads, before the window: a loop of its own, so that start-up loads no LINQ.
    private static string? FirstInstalled(string[] candidates)
    {
        foreach (var path in candidates)
            if (File.Exists(path)) return path;
        return null;
    }

    /// <summary>
    /// Glyph height in pixels fonts are rasterised at, for drawing and for measuring alike: the window's glyph advances
    /// and the headless metrics must come from the same size to agree.
    /// </summary>
    public const int AtlasSize = 64;

    /// <summary>Printable ASCII, Latin-1 and Latin Extended-A, and the punctuation the app's texts use (quotes, dashes, ellipsis, bullet, currency).</summary>
    public static int[] Codepoints { get; } = BuildCodepoints();

    // Filled in place, not copied through a collection interface: built while the window opens (FirstFramePath). The
    // order is part of the font cache's key.
    [FirstFramePath]
    private static int[] BuildCodepoints()
    {
        ReadOnlySpan<int> punctuation = [0x2018, 0x2019, 0x201C, 0x201D, 0x2013, 0x2014, 0x2026, 0x2022, 0x20AC, 0x2713, 0x2715, 0x2190, 0x2192, 0x25B6, 0x2605, 0x2606];
        var codepoints = new int[(127 - 32) + (0x180 - 160) + punctuation.Length];
        var n = 0;
        for (var c = 32; c < 127; c++) codepoints[n++] = c;
        for (var c = 160; c < 0x180; c++) codepoints[n++] = c;
        punctuation.CopyTo(codepoints.AsSpan(n));
        return codepoints;
    }

    /// <summary>Folders whose fonts characters fall back to, in the order searched (Noto's first).</summary>
    public static IReadOnlyList<string> FallbackFolders { get; } =
    [
        "/usr/share/fonts/truetype/noto",
        "/usr/share/fonts/opentype/noto",
        "/usr/share/fonts/noto",
        "/usr/share/fonts/google-noto",
        "/usr/share/fonts/truetype",
        "/usr/share/fonts/opentype",
        "/usr/local/share/fonts",
    ];

    // The faces preferred for a script, by file name without extension and the face's index in it (a collection holds
    // several; a plain file's one face is 0): the UI cuts first, whose line heights fit one-line fields, then the book
    // cuts. A character none of them holds is looked for in every installed face. Noto CJK's collections hold their
    // regional faces in the order JP, KR, SC, TC, HK: Hangul takes the Korean face, kana the Japanese, Han the
    // Simplified Chinese (a Japanese text starting with kana is shaped whole in the Japanese face, which holds its Han).
    private static readonly (int First, int Last, (string Name, int Index)[] Faces)[] _scriptFaces =
    [
        (0x0370, 0x052F, [("NotoSans-Regular", 0)]),
        (0x0530, 0x058F, [("NotoSansArmenian-Regular", 0)]),
        (0x0590, 0x05FF, [("NotoSansHebrew-Regular", 0)]),
        (0x0600, 0x08FF, [("NotoSansArabicUI-Regular", 0), ("NotoSansArabic-Regular", 0), ("NotoNaskhArabicUI-Regular", 0), ("NotoNaskhArabic-Regular", 0)]),
        (0x0900, 0x097F, [("NotoSansDevanagariUI-Regular", 0), ("NotoSansDevanagari-Regular", 0)]),
        (0x0980, 0x09FF, [("NotoSansBengaliUI-Regular", 0), ("NotoSansBengali-Regular", 0)]),
        (0x0A00, 0x0A7F, [("NotoSansGurmukhiUI-Regular", 0), ("NotoSansGurmukhi-Regular", 0)]),
        (0x0A80, 0x0AFF, [("NotoSansGujaratiUI-Regular", 0), ("NotoSansGujarati-Regular", 0)]),
        (0x0B00, 0x0B7F, [("NotoSansOriyaUI-Regular", 0), ("NotoSansOriya-Regular", 0)]),
        (0x0B80, 0x0BFF, [("NotoSansTamilUI-Regular", 0), ("NotoSansTamil-Regular", 0)]),
        (0x0C00, 0x0C7F, [("NotoSansTeluguUI-Regular", 0), ("NotoSansTelugu-Regular", 0)]),
        (0x0C80, 0x0CFF, [("NotoSansKannadaUI-Regular", 0), ("NotoSansKannada-Regular", 0)]),
        (0x0D00, 0x0D7F, [("NotoSansMalayalamUI-Regular", 0), ("NotoSansMalayalam-Regular", 0)]),
        (0x0D80, 0x0DFF, [("NotoSansSinhalaUI-Regular", 0), ("NotoSansSinhala-Regular", 0)]),
        (0x0E00, 0x0E7F, [("NotoSansThaiUI-Regular", 0), ("NotoSansThai-Regular", 0)]),
        (0x0E80, 0x0EFF, [("NotoSansLaoUI-Regular", 0), ("NotoSansLao-Regular", 0)]),
        (0x1000, 0x109F, [("NotoSansMyanmarUI-Regular", 0), ("NotoSansMyanmar-Regular", 0)]),
        (0x10A0, 0x10FF, [("NotoSansGeorgian-Regular", 0)]),
        (0x1100, 0x11FF, [("NotoSansCJK-Regular", 1), ("NotoSansCJKkr-Regular", 0)]),
        (0x1200, 0x139F, [("NotoSansEthiopic-Regular", 0)]),
        (0x1780, 0x17FF, [("NotoSansKhmerUI-Regular", 0), ("NotoSansKhmer-Regular", 0)]),
        (0x1E00, 0x1FFF, [("NotoSans-Regular", 0)]),
        (0x3040, 0x30FF, [("NotoSansCJK-Regular", 0), ("NotoSansCJKjp-Regular", 0)]),
        (0x3130, 0x318F, [("NotoSansCJK-Regular", 1), ("NotoSansCJKkr-Regular", 0)]),
        (0x31F0, 0x31FF, [("NotoSansCJK-Regular", 0), ("NotoSansCJKjp-Regular", 0)]),
        (0x3400, 0x4DBF, [("NotoSansCJK-Regular", 2), ("NotoSansCJKsc-Regular", 0)]),
        (0x4E00, 0x9FFF, [("NotoSansCJK-Regular", 2), ("NotoSansCJKsc-Regular", 0)]),
        (0xA960, 0xA97F, [("NotoSansCJK-Regular", 1), ("NotoSansCJKkr-Regular", 0)]),
        (0xAC00, 0xD7FF, [("NotoSansCJK-Regular", 1), ("NotoSansCJKkr-Regular", 0)]),
        (0xFB1D, 0xFB4F, [("NotoSansHebrew-Regular", 0)]),
        (0xFB50, 0xFEFF, [("NotoSansArabicUI-Regular", 0), ("NotoSansArabic-Regular", 0), ("NotoNaskhArabicUI-Regular", 0), ("NotoNaskhArabic-Regular", 0)]),
    ];

    /// <summary>
    /// Installed faces preferred for a character, best first (for bold text each one's bold cut before it, where
    /// installed); then Noto Sans. Only names and folders are looked at.
    /// </summary>
    public static IEnumerable<FontFileFace> PreferredFallbacks(int codepoint, bool bold)
    {
        foreach (var (first, last, faces) in _scriptFaces)
        {
            if (codepoint < first || codepoint > last) continue;
            foreach (var (name, index) in faces)
            {
                if (bold && FindFallback(name.Replace("-Regular", "-Bold", StringComparison.Ordinal)) is { } boldPath) yield return new(boldPath, index);
                if (FindFallback(name) is { } path) yield return new(path, index);
            }
        }
        if (bold && FindFallback("NotoSans-Bold") is { } sansBold) yield return sansBold;
        if (FindFallback("NotoSans-Regular") is { } sans) yield return sans;
    }

    /// <summary>
    /// Every installed outline face of <see cref="FallbackFolders"/>: each face of a font file (.ttf, .otf) and of a
    /// collection (.ttc, .otc, found by its index), the regular cuts first; colour emoji fonts are left out (they hold
    /// no outlines to tint). A collection's header is read for its count of faces.
    /// </summary>
    public static IEnumerable<FontFileFace> AllFallbacks() => AllFallbacks(FallbackFolders);

    /// <summary>As <see cref="AllFallbacks()"/> for the font files of <paramref name="folders"/>, searched in order.</summary>
    internal static IEnumerable<FontFileFace> AllFallbacks(IEnumerable<string> folders)
    {
        var files = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var folder in folders)
        {
            if (!Directory.Exists(folder)) continue;
            IEnumerable<string> found;
            try { found = Directory.EnumerateFiles(folder, "*.*", SearchOption.AllDirectories).ToList(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            foreach (var file in found)
            {
                if (!IsFontFile(file)) continue;
                if (file.Contains("Emoji", StringComparison.OrdinalIgnoreCase) || !seen.Add(Path.GetFileName(file))) continue;
                files.Add(file);
            }
        }
        return files.OrderBy(f => Path.GetFileNameWithoutExtension(f).EndsWith("-Regular", StringComparison.Ordinal) ? 0 : 1)
            .ThenBy(f => Path.GetFileName(f), StringComparer.Ordinal)
            .SelectMany(Faces);
    }

    /// <summary>The faces of one font file: a collection's each by its index, a plain file's one.</summary>
    public static IEnumerable<FontFileFace> Faces(string file)
    {
        var count = FontFileFace.IsCollectionFile(file) ? FontFileCoverage.FaceCount(file) : 1;
        for (var i = 0; i < count; i++) yield return new FontFileFace(file, i);
    }

    private static readonly string[] _fontExtensions = [".ttf", ".otf", ".ttc", ".otc"];

    private static bool IsFontFile(string file)
    {
        var ext = Path.GetExtension(file);
        foreach (var known in _fontExtensions)
            if (ext.Equals(known, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private static string? FindFallback(string name)
    {
        foreach (var folder in FallbackFolders)
        foreach (var ext in _fontExtensions)
        {
            var file = Path.Combine(folder, name + ext);
            if (File.Exists(file)) return file;
        }
        return null;
    }
}
