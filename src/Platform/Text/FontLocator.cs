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
    public static string? DefaultFontPath { get; } = _candidates.FirstOrDefault(File.Exists);

    /// <summary>The bold font file, or null.</summary>
    public static string? BoldFontPath { get; } = _boldCandidates.FirstOrDefault(File.Exists);

    /// <summary>The italic (oblique) font file, or null (italic text then uses the regular face).</summary>
    public static string? ItalicFontPath { get; } = _italicCandidates.FirstOrDefault(File.Exists);

    /// <summary>The bold italic font file, or null.</summary>
    public static string? BoldItalicFontPath { get; } = _boldItalicCandidates.FirstOrDefault(File.Exists);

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

    // The faces preferred for a script, by file name without extension: the UI cuts first, whose line heights fit
    // one-line fields, then the book cuts. A character none of them holds is looked for in every installed face.
    private static readonly (int First, int Last, string[] Names)[] _scriptFaces =
    [
        (0x0370, 0x052F, ["NotoSans-Regular"]),
        (0x0530, 0x058F, ["NotoSansArmenian-Regular"]),
        (0x0590, 0x05FF, ["NotoSansHebrew-Regular"]),
        (0x0600, 0x08FF, ["NotoSansArabicUI-Regular", "NotoSansArabic-Regular", "NotoNaskhArabicUI-Regular", "NotoNaskhArabic-Regular"]),
        (0x0900, 0x097F, ["NotoSansDevanagariUI-Regular", "NotoSansDevanagari-Regular"]),
        (0x0980, 0x09FF, ["NotoSansBengaliUI-Regular", "NotoSansBengali-Regular"]),
        (0x0A00, 0x0A7F, ["NotoSansGurmukhiUI-Regular", "NotoSansGurmukhi-Regular"]),
        (0x0A80, 0x0AFF, ["NotoSansGujaratiUI-Regular", "NotoSansGujarati-Regular"]),
        (0x0B00, 0x0B7F, ["NotoSansOriyaUI-Regular", "NotoSansOriya-Regular"]),
        (0x0B80, 0x0BFF, ["NotoSansTamilUI-Regular", "NotoSansTamil-Regular"]),
        (0x0C00, 0x0C7F, ["NotoSansTeluguUI-Regular", "NotoSansTelugu-Regular"]),
        (0x0C80, 0x0CFF, ["NotoSansKannadaUI-Regular", "NotoSansKannada-Regular"]),
        (0x0D00, 0x0D7F, ["NotoSansMalayalamUI-Regular", "NotoSansMalayalam-Regular"]),
        (0x0D80, 0x0DFF, ["NotoSansSinhalaUI-Regular", "NotoSansSinhala-Regular"]),
        (0x0E00, 0x0E7F, ["NotoSansThaiUI-Regular", "NotoSansThai-Regular"]),
        (0x0E80, 0x0EFF, ["NotoSansLaoUI-Regular", "NotoSansLao-Regular"]),
        (0x1000, 0x109F, ["NotoSansMyanmarUI-Regular", "NotoSansMyanmar-Regular"]),
        (0x10A0, 0x10FF, ["NotoSansGeorgian-Regular"]),
        (0x1200, 0x139F, ["NotoSansEthiopic-Regular"]),
        (0x1780, 0x17FF, ["NotoSansKhmerUI-Regular", "NotoSansKhmer-Regular"]),
        (0x1E00, 0x1FFF, ["NotoSans-Regular"]),
        (0xFB1D, 0xFB4F, ["NotoSansHebrew-Regular"]),
        (0xFB50, 0xFEFF, ["NotoSansArabicUI-Regular", "NotoSansArabic-Regular", "NotoNaskhArabicUI-Regular", "NotoNaskhArabic-Regular"]),
    ];

    /// <summary>
    /// Installed font files preferred for a character, best first (for bold text each one's bold cut before it, where
    /// installed); then Noto Sans. Only names and folders are looked at.
    /// </summary>
    public static IEnumerable<string> PreferredFallbacks(int codepoint, bool bold)
    {
        foreach (var (first, last, names) in _scriptFaces)
        {
            if (codepoint < first || codepoint > last) continue;
            foreach (var name in names)
            {
                if (bold && FindFallback(name.Replace("-Regular", "-Bold", StringComparison.Ordinal)) is { } boldPath) yield return boldPath;
                if (FindFallback(name) is { } path) yield return path;
            }
        }
        if (bold && FindFallback("NotoSans-Bold") is { } sansBold) yield return sansBold;
        if (FindFallback("NotoSans-Regular") is { } sans) yield return sans;
    }

    /// <summary>Every installed outline font file of <see cref="FallbackFolders"/>, the regular cuts first; colour emoji fonts are left out (they hold no outlines to tint).</summary>
    public static IEnumerable<string> AllFallbacks()
    {
        var files = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var folder in FallbackFolders)
        {
            if (!Directory.Exists(folder)) continue;
            IEnumerable<string> found;
            try { found = Directory.EnumerateFiles(folder, "*.*", SearchOption.AllDirectories).ToList(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            foreach (var file in found)
            {
                var ext = Path.GetExtension(file);
                if (!ext.Equals(".ttf", StringComparison.OrdinalIgnoreCase) && !ext.Equals(".otf", StringComparison.OrdinalIgnoreCase)) continue;
                if (file.Contains("Emoji", StringComparison.OrdinalIgnoreCase) || !seen.Add(Path.GetFileName(file))) continue;
                files.Add(file);
            }
        }
        return files.OrderBy(f => Path.GetFileNameWithoutExtension(f).EndsWith("-Regular", StringComparison.Ordinal) ? 0 : 1)
            .ThenBy(f => Path.GetFileName(f), StringComparer.Ordinal);
    }

    private static string? FindFallback(string name)
    {
        foreach (var folder in FallbackFolders)
        {
            var ttf = Path.Combine(folder, name + ".ttf");
            if (File.Exists(ttf)) return ttf;
            var otf = Path.Combine(folder, name + ".otf");
            if (File.Exists(otf)) return otf;
        }
        return null;
    }
}
