using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Ui;

/// <summary>One stretch of a line drawn with one style.</summary>
internal struct TextRun
{
    public string Text;
    public int Start;
    public int Length;
    /// <summary>Offset from the line's start, canvas units.</summary>
    public float X;
    public float Width;
    public int Style;
    public FontFace Face;
    /// <summary>Glyph height in canvas units (the renderer's font size before canvas scaling).</summary>
    public float GlyphHeight;
    /// <summary>Distance from the top of the glyph box to the baseline, canvas units.</summary>
    public float Ascent;
}

internal struct TextLine
{
    public int FirstRun;
    public int RunCount;
    public int Start;
    public int End;
    public float Width;
    public float Height;
    public float Ascent;
}

/// <summary>Lines and runs of a label's text for one width, built from the same glyph advances the window renderer uses.</summary>
internal sealed class TextLayout
{
    public readonly List<TextRun> Runs = new();
    public readonly List<TextLine> Lines = new();
    public float Width;
    public float Height;
    public bool Truncated;

    /// <summary>Per shown character (and one past the end): its line and its x from the line's start.</summary>
    public int[] CharLine = [];
    public float[] CharX = [];
    public int CharCount;

    private float[] _advance = [];
    private readonly List<FontFace> _faces = new();
    private readonly List<FontMetrics> _metrics = new();

    public void Build(ParsedText text, UiFont font, float lineSpacing, float charSpacing, float wrapWidth, float fitWidth,
        TextOverflow overflow, float maxHeight)
    {
        Runs.Clear();
        Lines.Clear();
        Width = Height = 0;
        Truncated = false;
        var s = text.Display;
        var n = s.Length;
        CharCount = n;
        if (_advance.Length < n + 1) _advance = new float[n + 1];
        if (CharLine.Length < n + 1)
        {
            CharLine = new int[n + 1];
            CharX = new float[n + 1];
        }
        _faces.Clear();
        _metrics.Clear();
        foreach (var st in text.Styles)
        {
            var face = font.Face(st.Bold, st.Italic);
            _faces.Add(face);
            _metrics.Add(UiText.GetMetrics(face));
        }
        for (var i = 0; i < n; i++)
        {
            var c = s[i];
            if (c == '\n')
            {
                _advance[i] = 0;
                continue;
            }
            int cp = c;
            if (char.IsHighSurrogate(c) && i + 1 < n && char.IsLowSurrogate(s[i + 1]))
            {
                cp = char.ConvertToUtf32(c, s[i + 1]);
                _advance[i + 1] = 0;
            }
            var st = text.StyleOfChar[i];
            var m = _metrics[st];
            _advance[i] = m.Advance(cp, text.Styles[st].Size * m.EmScale) + charSpacing;
            if (cp > 0xFFFF) i++;
        }

        var wrap = wrapWidth < float.PositiveInfinity;
        var start = 0;
        while (start <= n)
        {
            var paraEnd = s.IndexOf('\n', start);
            if (paraEnd < 0) paraEnd = n;
            BreakParagraph(s, text, start, paraEnd, wrap, wrapWidth);
            if (paraEnd >= n) break;
            start = paraEnd + 1;
            if (start == n)
            {
                AddLine(s, text, n, n);
                break;
            }
        }

        if (overflow != TextOverflow.Overflow && Lines.Count > 0)
        {
            var keep = 0;
            var h = 0f;
            while (keep < Lines.Count && (keep == 0 || h + Lines[keep].Height <= maxHeight + 0.01f))
            {
                h += Lines[keep].Height;
                keep++;
            }
            var dropped = keep < Lines.Count;
            if (dropped)
            {
                Truncated = true;
                var firstDroppedRun = Lines[keep].FirstRun;
                Runs.RemoveRange(firstDroppedRun, Runs.Count - firstDroppedRun);
                Lines.RemoveRange(keep, Lines.Count - keep);
            }
            if (overflow == TextOverflow.Ellipsis)
            {
                var last = Lines[^1];
                if (dropped || last.Width > fitWidth + 0.5f) AddEllipsis(s, text, fitWidth);
            }
        }
        foreach (var l in Lines)
        {
            Width = Math.Max(Width, l.Width);
            Height += l.Height;
        }
    }

    private void BreakParagraph(string s, ParsedText text, int start, int end, bool wrap, float wrapWidth)
    {
        var lineStart = start;
        var x = 0f;
        var lastSpace = -1;
        for (var i = start; i < end; i++)
        {
            var adv = _advance[i];
            if (wrap && i > lineStart && x + adv > wrapWidth && s[i] != ' ')
            {
                int next;
                if (lastSpace >= lineStart)
                {
                    AddLine(s, text, lineStart, lastSpace);
                    next = lastSpace + 1;
                }
                else
                {
                    AddLine(s, text, lineStart, i);
                    next = i;
                }
                while (next < i && s[next] == ' ') next++;
                lineStart = next;
                lastSpace = -1;
                x = 0;
                for (var k = lineStart; k < i; k++) x += _advance[k];
            }
            x += adv;
            if (s[i] == ' ') lastSpace = i;
        }
        AddLine(s, text, lineStart, end);
    }

    private void AddLine(string s, ParsedText text, int start, int end)
    {
        var lineIndex = Lines.Count;
        var x = 0f;
        for (var i = start; i < end; i++)
        {
            CharLine[i] = lineIndex;
            CharX[i] = x;
            x += _advance[i];
        }
        CharLine[end] = lineIndex;
        CharX[end] = x;
        var visibleEnd = end;
        while (visibleEnd > start && (s[visibleEnd - 1] == ' ' || s[visibleEnd - 1] == '\t')) visibleEnd--;
        var line = new TextLine { FirstRun = Runs.Count, Start = start, End = end };
        AddRuns(ref line, s, text, start, visibleEnd);
        Finish(ref line, text, start, end);
        Lines.Add(line);
    }

    private void AddRuns(ref TextLine line, string s, ParsedText text, int start, int end)
    {
        var x = 0f;
        var i = start;
        while (i < end)
        {
            var style = text.StyleOfChar[i];
            var j = i;
            var w = 0f;
            while (j < end && text.StyleOfChar[j] == style)
            {
                w += _advance[j];
                j++;
            }
            // A run over the whole text (most labels) shares its string instead of copying it.
            AddRun(i == 0 && j == s.Length ? s : s.Substring(i, j - i), i, j - i, x, w, style, text);
            x += w;
            i = j;
        }
        line.RunCount = Runs.Count - line.FirstRun;
        line.Width = x;
    }

    private void AddRun(string str, int start, int length, float x, float width, int style, ParsedText text)
    {
        var m = _metrics[style];
        var glyphHeight = text.Styles[style].Size * m.EmScale;
        Runs.Add(new TextRun
        {
            Text = str, Start = start, Length = length, X = x, Width = width, Style = style, Face = _faces[style],
            GlyphHeight = glyphHeight, Ascent = glyphHeight * m.Ascent,
        });
    }

    private void Finish(ref TextLine line, ParsedText text, int start, int end)
    {
        var height = 0f;
        var ascent = 0f;
        if (start == end)
        {
            var style = start < CharCount ? text.StyleOfChar[start] : start > 0 ? text.StyleOfChar[start - 1] : 0;
            Measure(style, text, ref height, ref ascent);
        }
        var lastStyle = -1;
        for (var i = start; i < end; i++)
        {
            var style = text.StyleOfChar[i];
            if (style == lastStyle) continue;
            lastStyle = style;
            Measure(style, text, ref height, ref ascent);
        }
        line.Height = height * LineSpacingFactor;
        line.Ascent = ascent;
    }

    private void Measure(int style, ParsedText text, ref float height, ref float ascent)
    {
        var m = _metrics[style];
        var size = text.Styles[style].Size;
        height = Math.Max(height, size * m.LineHeight);
        ascent = Math.Max(ascent, size * m.EmScale * m.Ascent);
    }

    /// <summary>Set by the label before building: the line spacing multiplier.</summary>
    public float LineSpacingFactor = 1f;

    private void AddEllipsis(string s, ParsedText text, float fitWidth)
    {
        var line = Lines[^1];
        Runs.RemoveRange(line.FirstRun, Runs.Count - line.FirstRun);
        var end = line.End;
        while (end > line.Start && s[end - 1] == ' ') end--;
        var style = end > line.Start ? text.StyleOfChar[end - 1] : line.Start < CharCount ? text.StyleOfChar[line.Start] : 0;
        var m = _metrics[style];
        var ellipsis = m.Advance('\u2026', text.Styles[style].Size * m.EmScale);
        var width = 0f;
        for (var i = line.Start; i < end; i++) width += _advance[i];
        while (end > line.Start && width + ellipsis > fitWidth)
        {
            end--;
            width -= _advance[end];
        }
        while (end > line.Start && s[end - 1] == ' ')
        {
            end--;
            width -= _advance[end];
        }
        AddRuns(ref line, s, text, line.Start, end);
        AddRun("\u2026", end, 0, line.Width, ellipsis, style, text);
        line.RunCount++;
        line.Width += ellipsis;
        Lines[^1] = line;
        Truncated = true;
    }
}
