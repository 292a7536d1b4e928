namespace TenvoraZuvo.Platform.Render;

/// <summary>Finds the TrueType font the UI draws with, and lists the characters rasterised from it.</summary>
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

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 0x180; c++) list.Add(c);
        list.AddRange([0x2018, 0x2019, 0x201C, 0x201D, 0x2013, 0x2014, 0x2026, 0x2022, 0x20AC, 0x2713, 0x2715, 0x2190, 0x2192, 0x25B6, 0x2605, 0x2606]);
        return list.ToArray();
    }
}
