namespace TenvoraZuvo.Platform.Text;

/// <summary>
/// Horizontal glyph metrics of one font file, measured at <see cref="BaseSize"/> pixels of glyph height and scaled
/// linearly, exactly as the window renderer advances its glyphs, so headless layout and drawn text agree.
/// A label's font size is the em size; the renderer's glyph height is the em size times <see cref="EmScale"/>.
/// These are the characters of the renderer's plain atlas; text with others is shaped by <see cref="UiText.Shaper"/>,
/// and only without a shaper do they measure (and draw) as '?'.
/// </summary>
public sealed class FontMetrics
{
    private readonly float[] _low = new float[0x600];
    private readonly bool[] _lowKnown = new bool[0x600];
    private readonly Dictionary<int, float> _high = new();
    private readonly float _fallback;

    /// <param name="baseSize">Glyph height in pixels the advances were measured at.</param>
    /// <param name="advances">Advance in pixels at the base size, per code point.</param>
    /// <param name="emScale">Glyph height (ascender to descender) per em.</param>
    /// <param name="ascent">Ascender as a fraction of the glyph height.</param>
    /// <param name="lineHeight">Distance between baselines per em (ascender, descender and line gap).</param>
    public FontMetrics(string name, int baseSize, IEnumerable<KeyValuePair<int, float>> advances, float emScale, float ascent, float lineHeight)
    {
        Name = name;
        BaseSize = baseSize;
        EmScale = emScale;
        Ascent = ascent;
        LineHeight = lineHeight;
        foreach (var (cp, adv) in advances)
        {
            if (cp >= 0 && cp < _low.Length)
            {
                _low[cp] = adv;
                _lowKnown[cp] = true;
            }
            else _high[cp] = adv;
        }
        _fallback = TryGet('?', out var q) ? q : baseSize * 0.5f;
    }

    public string Name { get; }
    public int BaseSize { get; }
    public float EmScale { get; }
    public float Ascent { get; }
    public float LineHeight { get; }

    /// <summary>Whether the plain atlas carries the code point (text with others is shaped, or without a shaper drawn as '?').</summary>
    public bool HasGlyph(int codepoint) => TryGet(codepoint, out _);

    private bool TryGet(int cp, out float advance)
    {
        if (cp >= 0 && cp < _low.Length)
        {
            advance = _low[cp];
            return _lowKnown[cp];
        }
        return _high.TryGetValue(cp, out advance);
    }

    /// <summary>The advance of a code point for glyphs <paramref name="glyphHeight"/> pixels high.</summary>
    public float Advance(int codepoint, float glyphHeight)
    {
        if (!TryGet(codepoint, out var adv)) adv = _fallback;
        return adv * glyphHeight / BaseSize;
    }

    /// <summary>Rough metrics for when no font file can be read: every glyph half an em wide.</summary>
    public static FontMetrics Approximate { get; } = new("approximate", 64, ApproximateAdvances(), 1f, 0.8f, 1.15f);

    // Every text measured reads Approximate to compare against, so it is made with the first one: a list, as the font
    // files' advances come, keeps that from compiling a query and an enumerator of its own.
    private static List<KeyValuePair<int, float>> ApproximateAdvances()
    {
        var advances = new List<KeyValuePair<int, float>>(95);
        for (var c = 32; c < 32 + 95; c++) advances.Add(new KeyValuePair<int, float>(c, c == ' ' ? 18f : 34f));
        return advances;
    }
}
