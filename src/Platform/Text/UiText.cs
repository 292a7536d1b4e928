using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Text;

/// <summary>Where labels get their font metrics; the metrics of each font file are read once and kept.</summary>
public static class UiText
{
    private static readonly Dictionary<string, FontMetrics> _cache = new(StringComparer.Ordinal);
    private static IFontMetricsSource? _source;
    private static bool _warned;

    /// <summary>The reader of font files; the renderer layer installs one reading the same data the window draws from.</summary>
    public static IFontMetricsSource? MetricsSource
    {
        get => _source;
        set
        {
            _source = value;
            _cache.Clear();
        }
    }

    /// <summary>
    /// Shapes the text the renderer's plain atlas cannot show as it is (other scripts, right-to-left stretches); null
    /// shows every character with the atlas. The renderer layer installs one; it opens no font before text needs it.
    /// </summary>
    public static ITextShaper? Shaper { get; set; }

    /// <summary>
    /// Draws the emoji of every label and field as colour pictures, each whole sequence (a flag, a skin tone, a family)
    /// one picture with its own advance; null leaves emoji to the text fonts. The renderer layer installs one; it opens
    /// its font on the first emoji drawn. Main thread only.
    /// </summary>
    public static ColorEmojiAtlas? EmojiAtlas { get; set; }

    /// <summary>
    /// How far, in glyph heights, a shaped glyph may be drawn past its line's glyph box above and below it (marks a
    /// font draws beyond its ascent and descent, stacks of marks cut there). A layout that puts something right under
    /// a line of players' text (the next line, a time stamp) leaves it this much room to keep marks below off it.
    /// </summary>
    public const float MarkOverhang = GlyphAtlas.Overhang;

    /// <summary>The metrics of a face; <see cref="FontMetrics.Approximate"/> for the built-in font or an unreadable file.</summary>
    public static FontMetrics GetMetrics(FontFace face)
    {
        var path = face.FilePath;
        if (path == null || _source == null) return FontMetrics.Approximate;
        if (_cache.TryGetValue(path, out var m)) return m;
        m = _source.Load(face) ?? FontMetrics.Approximate;
        if (ReferenceEquals(m, FontMetrics.Approximate) && !_warned)
        {
            _warned = true;
            EngineLog.Warning("Font metrics could not be read, text is measured approximately: " + path);
        }
        _cache[path] = m;
        return m;
    }
}
