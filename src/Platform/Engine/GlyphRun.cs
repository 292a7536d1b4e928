namespace TenvoraZuvo.Platform.Engine;

/// <summary>
/// Glyphs of one face shaped from a stretch of text, in visual order (left to right on screen, whatever the text's
/// direction). Positions are in ems from the run's left edge and its baseline (y up). The text drawer stamps
/// <see cref="EmPerGlyphHeight"/> and <see cref="Ascent"/> so that a text command's font size (its glyph height in
/// pixels) places the run: one em is that size times <see cref="EmPerGlyphHeight"/>, and the baseline lies
/// <see cref="Ascent"/> times it below the command's top. Built once per layout and not changed while drawn.
/// </summary>
public sealed class GlyphRun
{
    public GlyphRun(FontFace face, int count, bool rightToLeft)
    {
        Face = face;
        Glyphs = new uint[count];
        Clusters = new int[count];
        X = new float[count];
        Y = new float[count];
        Advances = new float[count];
        RightToLeft = rightToLeft;
    }

    /// <summary>The face the glyph ids belong to.</summary>
    public FontFace Face { get; }

    public int Count => Glyphs.Length;

    /// <summary>Glyph ids of <see cref="Face"/>; 0 is the missing-glyph mark, drawn as one box.</summary>
    public uint[] Glyphs { get; }

    /// <summary>Per glyph: the UTF-16 index of the first character of the cluster it was shaped from.</summary>
    public int[] Clusters { get; }

    /// <summary>Per glyph: its origin's x from the run's left edge, ems.</summary>
    public float[] X { get; }

    /// <summary>Per glyph: its origin's height above the baseline, ems.</summary>
    public float[] Y { get; }

    /// <summary>Per glyph: its advance, ems.</summary>
    public float[] Advances { get; }

    /// <summary>The first UTF-16 index of the stretch shaped.</summary>
    public int Start { get; init; }

    /// <summary>The UTF-16 length of the stretch shaped.</summary>
    public int Length { get; init; }

    /// <summary>Whether the stretch was shaped right to left.</summary>
    public bool RightToLeft { get; }

    /// <summary>The run's width, ems.</summary>
    public float Width { get; set; }

    /// <summary>Ems per unit of the drawing command's glyph height.</summary>
    public float EmPerGlyphHeight { get; set; } = 1f;

    /// <summary>The baseline below the command's top, in units of its glyph height.</summary>
    public float Ascent { get; set; } = 0.8f;
}
