using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Text;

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
    /// <summary>The shaped glyphs of the stretch, drawn instead of <see cref="Text"/>'s atlas glyphs; null for text the atlas shows as it is.</summary>
    public GlyphRun? Glyphs;
    /// <summary>Whether the run is one emoji (<see cref="Text"/> its whole sequence), drawn as its colour picture.</summary>
    public bool Emoji;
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
    /// <summary>Whether the line's paragraph runs right to left.</summary>
    public bool RightToLeft;
}

/// <summary>
/// Lines and runs of a label's text for one width, built from the same glyph advances the window renderer uses. Text
/// whose characters the plain atlas holds is laid out from its advances alone; a text with any other character (other
/// scripts, marks, right-to-left letters) is ordered by <see cref="TextBidi"/> and its stretches of such characters
/// are shaped by <see cref="UiText.Shaper"/> into glyph runs, so joined letters, ligatures and right-to-left words are
/// measured and drawn as the shaper gives them. Caret places stand at the edge of the cluster they follow.
/// </summary>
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

    /// <summary>Per shown character (and one past the end): whether a caret may stand before it (not inside a pair or a shaped cluster).</summary>
    public bool[] CharStop = [];

    /// <summary>The left and right edge, from its line's start, of the cluster that shown character <paramref name="index"/> belongs to.</summary>
    public (float Left, float Right) CharEdges(int index)
    {
        index = Math.Clamp(index, 0, CharCount);
        if (index >= CharCount) return (CharX[index], CharX[index]);
        if (_shaping) return (_edgeLeft[index], _edgeRight[index]);
        return (CharX[index], CharX[index] + _advance[index]);
    }

    // The shaped path: whether this text takes it; per character its level, its paragraph's level, whether its stretch
    // was shaped, and its cluster's left and right edge on the line.
    private bool _shaping;
    private byte[] _level = [];
    private byte[] _paragraphLevel = [];
    private bool[] _shaped = [];
    private float[] _edgeLeft = [];
    private float[] _edgeRight = [];
    private readonly List<GlyphRun> _glyphRuns = new();
    private readonly List<Piece> _pieces = new();
    private int[] _order = [];
    private UiFont? _font;

    /// <summary>A stretch of a line with one style and one level, shaped or taken from the atlas as it is.</summary>
    private struct Piece
    {
        public int Start;
        public int End;
        public byte Level;
        public bool Shaped;
        public bool Hidden;
        public int FirstGlyphRun;
        public int GlyphRunCount;
        public float Width;
        public bool Emoji;
    }

    /// <summary>An emoji's advance in ems: its picture (<see cref="EmojiSide"/>) and a gap like the side bearings of letters.</summary>
    public const float EmojiAdvance = 1.12f;

    /// <summary>The side of an emoji's square picture in ems.</summary>
    public const float EmojiSide = 1f;

    // Per UTF-16 unit: the end of the emoji sequence it belongs to, or 0 outside emoji.
    private int[] _emojiEnd = [];
    private bool _hasEmoji;
    private readonly List<int> _boundaries = new();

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
            CharStop = new bool[n + 1];
        }
        _font = font;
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
        _hasEmoji = FindEmoji(text, charSpacing);
        _shaping = _hasEmoji || NeedsShaping(text);
        if (_shaping) Shape(text);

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

    // Each emoji sequence, when pictures draw them, becomes one piece of the line with the first unit carrying the
    // picture's advance; text with emoji takes the ordered path so the pieces find their places among right-to-left words.
    private bool FindEmoji(ParsedText text, float charSpacing)
    {
        var s = text.Display;
        var n = s.Length;
        if (_emojiEnd.Length < n + 1) _emojiEnd = new int[n + 1];
        Array.Clear(_emojiEnd, 0, n + 1);
        if (UiText.EmojiAtlas == null || !TextClusters.MayHoldEmoji(s)) return false;
        var found = false;
        var at = 0;
        while (at < n)
        {
            var length = s[at] == '\n' ? 1 : TextClusters.Length(s, at);
            var end = Math.Min(n, at + length);
            if (s.IndexOf('\n', at, end - at) < 0 && TextClusters.IsEmoji(s, at, end - at))
            {
                found = true;
                var size = text.Styles[text.StyleOfChar[at]].Size;
                for (var k = at; k < end; k++)
                {
                    _emojiEnd[k] = end;
                    _advance[k] = 0;
                }
                _advance[at] = size * EmojiAdvance + charSpacing;
            }
            at = end;
        }
        return found;
    }

    private bool IsEmoji(int index) => _emojiEnd[index] > 0;

    // Whether a line may not break before the unit: the second half of a pair, or a later part of an emoji or of a
    // shaped cluster.
    private bool Continues(string s, int index)
    {
        if (index <= 0) return false;
        if (char.IsLowSurrogate(s[index]) && char.IsHighSurrogate(s[index - 1])) return true;
        if (_hasEmoji && IsEmoji(index) && _emojiEnd[index - 1] == _emojiEnd[index]) return true;
        return _shaping && _shaped[index] && _shaped[index - 1] && _advance[index] == 0;
    }

    // Only text with a character the plain atlas lacks takes the shaped path; every other label is laid out (and
    // drawn) exactly from the atlas's advances, without the shaper or its fonts.
    private bool NeedsShaping(ParsedText text)
    {
        if (UiText.Shaper == null) return false;
        var s = text.Display;
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            if (c == '\n') continue;
            int cp = c;
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) cp = char.ConvertToUtf32(c, s[++i]);
            if (!_metrics[text.StyleOfChar[i]].HasGlyph(cp)) return true;
        }
        return false;
    }

    // Levels per paragraph, then each stretch of one style and one level that holds a character the atlas lacks, or
    // runs right to left, is shaped; its characters' advances become their clusters' (the first character of a
    // cluster carries it, the others nothing), so lines break on what is drawn. Shaped text takes no extra character
    // spacing: it would pull joined letters apart.
    private void Shape(ParsedText text)
    {
        var s = text.Display;
        var n = s.Length;
        if (_level.Length < n + 1)
        {
            _level = new byte[n + 1];
            _paragraphLevel = new byte[n + 1];
            _shaped = new bool[n + 1];
            _edgeLeft = new float[n + 1];
            _edgeRight = new float[n + 1];
        }
        Array.Clear(_shaped, 0, n + 1);
        var start = 0;
        while (start <= n)
        {
            var end = s.IndexOf('\n', start);
            if (end < 0) end = n;
            var paragraph = TextBidi.Resolve(s, start, end, _level);
            for (var k = start; k <= end && k <= n; k++) _paragraphLevel[k] = paragraph;
            if (end < n) _level[end] = paragraph;
            for (var k = start + 1; k < end; k++)
                if (IsEmoji(k) && _emojiEnd[k - 1] == _emojiEnd[k]) _level[k] = _level[k - 1];
            var i = start;
            while (i < end)
            {
                if (IsEmoji(i))
                {
                    i = _emojiEnd[i];
                    continue;
                }
                var style = text.StyleOfChar[i];
                var level = _level[i];
                var j = i;
                var needs = (level & 1) == 1;
                while (j < end && text.StyleOfChar[j] == style && _level[j] == level && !IsEmoji(j))
                {
                    if (!needs)
                    {
                        int cp = s[j];
                        if (char.IsHighSurrogate(s[j]) && j + 1 < end && char.IsLowSurrogate(s[j + 1])) cp = char.ConvertToUtf32(s[j], s[j + 1]);
                        needs = !_metrics[style].HasGlyph(cp);
                    }
                    j++;
                }
                if (needs && ShapeStretch(text, i, j, level))
                {
                    for (var k = i; k < j; k++)
                    {
                        _shaped[k] = true;
                        _advance[k] = 0;
                    }
                    var size = text.Styles[style].Size;
                    foreach (var run in _glyphRuns)
                        for (var g = 0; g < run.Count; g++)
                            _advance[run.Clusters[g]] += run.Advances[g] * size;
                }
                i = j;
            }
            if (end >= n) break;
            start = end + 1;
        }
    }

    // Shapes [start, end) of one style and level into _glyphRuns (visual order); false when the shaper cannot.
    private bool ShapeStretch(ParsedText text, int start, int end, byte level)
    {
        _glyphRuns.Clear();
        var style = text.StyleOfChar[start];
        var st = text.Styles[style];
        var font = _font!;
        if (UiText.Shaper == null) return false;
        return UiText.Shaper.Shape(_faces[style], font.Regular, st.Bold, text.Display, start, end - start, (level & 1) == 1, _glyphRuns);
    }

    private void BreakParagraph(string s, ParsedText text, int start, int end, bool wrap, float wrapWidth)
    {
        var lineStart = start;
        var x = 0f;
        var lastSpace = -1;
        for (var i = start; i < end; i++)
        {
            var adv = _advance[i];
            if (wrap && i > lineStart && x + adv > wrapWidth && s[i] != ' ' && !Continues(s, i))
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
        if (_shaping)
        {
            AddShapedLine(s, text, start, end);
            return;
        }
        var lineIndex = Lines.Count;
        var x = 0f;
        for (var i = start; i < end; i++)
        {
            CharLine[i] = lineIndex;
            CharX[i] = x;
            CharStop[i] = i == start || !char.IsLowSurrogate(s[i]) || !char.IsHighSurrogate(s[i - 1]);
            x += _advance[i];
        }
        CharLine[end] = lineIndex;
        CharX[end] = x;
        CharStop[end] = true;
        var visibleEnd = end;
        while (visibleEnd > start && (s[visibleEnd - 1] == ' ' || s[visibleEnd - 1] == '\t')) visibleEnd--;
        var line = new TextLine { FirstRun = Runs.Count, Start = start, End = end };
        AddRuns(ref line, s, text, start, visibleEnd);
        Finish(ref line, text, start, end);
        Lines.Add(line);
    }

    private void AddShapedLine(string s, ParsedText text, int start, int end)
    {
        var lineIndex = Lines.Count;
        for (var i = start; i <= end; i++) CharLine[i] = lineIndex;
        var visibleEnd = end;
        while (visibleEnd > start && (s[visibleEnd - 1] == ' ' || s[visibleEnd - 1] == '\t')) visibleEnd--;
        var line = new TextLine { FirstRun = Runs.Count, Start = start, End = end, RightToLeft = (_paragraphLevel[start] & 1) == 1 };
        LayOutPieces(ref line, s, text, start, visibleEnd, end, caret: true);
        Finish(ref line, text, start, end);
        Lines.Add(line);
    }

    // The line's stretches in visual order: pieces of one style, level and path, reordered by level (trailing spaces
    // at the paragraph's level), placed side by side; the runs drawn, and with caret the caret places.
    private void LayOutPieces(ref TextLine line, string s, ParsedText text, int start, int visibleEnd, int end, bool caret)
    {
        _pieces.Clear();
        _glyphRuns.Clear();
        var paragraph = _paragraphLevel[start];
        var lineGlyphRuns = new List<GlyphRun>();
        var i = start;
        while (i < visibleEnd)
        {
            if (IsEmoji(i))
            {
                var e = Math.Min(_emojiEnd[i], visibleEnd);
                var emoji = new Piece { Start = i, End = e, Level = _level[i], Emoji = true, FirstGlyphRun = lineGlyphRuns.Count };
                for (var k = i; k < e; k++) emoji.Width += _advance[k];
                _pieces.Add(emoji);
                i = e;
                continue;
            }
            var style = text.StyleOfChar[i];
            var level = _level[i];
            var shaped = _shaped[i];
            var j = i;
            while (j < visibleEnd && text.StyleOfChar[j] == style && _level[j] == level && _shaped[j] == shaped && !IsEmoji(j)) j++;
            var piece = new Piece { Start = i, End = j, Level = level, Shaped = shaped, FirstGlyphRun = lineGlyphRuns.Count };
            if (shaped && ShapeStretch(text, i, j, level))
            {
                var size = text.Styles[style].Size;
                foreach (var run in _glyphRuns) piece.Width += run.Width * size;
                lineGlyphRuns.AddRange(_glyphRuns);
                piece.GlyphRunCount = _glyphRuns.Count;
            }
            else
            {
                piece.Shaped = false;
                for (var k = i; k < j; k++) piece.Width += _advance[k];
            }
            _pieces.Add(piece);
            i = j;
        }
        var trailing = 0f;
        if (visibleEnd < end)
        {
            for (var k = visibleEnd; k < end; k++) trailing += _advance[k];
            _pieces.Add(new Piece { Start = visibleEnd, End = end, Level = paragraph, Hidden = true, Width = trailing });
        }
        var count = _pieces.Count;
        if (_order.Length < count) _order = new int[count * 2];
        for (var k = 0; k < count; k++) _order[k] = k;
        Reorder(count);
        // Trailing spaces stand at the paragraph's end: to the left of a right-to-left line, outside its width.
        var x = paragraph % 2 == 1 ? -trailing : 0f;
        var width = 0f;
        for (var v = 0; v < count; v++)
        {
            var piece = _pieces[_order[v]];
            if (caret) Edges(s, piece, lineGlyphRuns, text, x);
            if (!piece.Hidden)
            {
                if (piece.Emoji) AddEmojiRun(s, text, piece, x);
                else if (piece.Shaped) AddGlyphRuns(piece, lineGlyphRuns, text, x);
                else if (piece.End > piece.Start) AddPlainRun(s, text, piece, x);
                width = Math.Max(width, x + piece.Width);
            }
            x += piece.Width;
        }
        line.RunCount = Runs.Count - line.FirstRun;
        line.Width = width;
        if (!caret) return;
        for (var k = start; k <= end; k++)
        {
            if (k == start)
                CharX[k] = start < end ? (_level[start] % 2 == 1 ? _edgeRight[start] : _edgeLeft[start]) : 0;
            else
                CharX[k] = _level[k - 1] % 2 == 1 ? _edgeLeft[k - 1] : _edgeRight[k - 1];
        }
        CharStop[end] = true;
    }

    /// <summary>
    /// Shown character <paramref name="k"/>'s cluster on its line: its left and right edge (from the line's start) and
    /// whether it runs right to left. Read for a character before a caret place of the line it is on.
    /// </summary>
    public void ClusterEdges(int k, out float left, out float right, out bool rightToLeft)
    {
        if (_shaping && k < CharCount)
        {
            left = _edgeLeft[k];
            right = _edgeRight[k];
            rightToLeft = _level[k] % 2 == 1;
            return;
        }
        left = CharX[k];
        right = k < CharCount ? CharX[k + 1] : left;
        rightToLeft = false;
    }

    // The highest level first, down to the lowest odd one: every stretch of pieces at that level or above is reversed.
    private void Reorder(int count)
    {
        byte highest = 0, lowestOdd = byte.MaxValue;
        for (var k = 0; k < count; k++)
        {
            var level = _pieces[k].Level;
            highest = Math.Max(highest, level);
            if (level % 2 == 1) lowestOdd = Math.Min(lowestOdd, level);
        }
        for (var level = highest; level >= lowestOdd && level > 0; level--)
        {
            var k = 0;
            while (k < count)
            {
                if (_pieces[_order[k]].Level < level)
                {
                    k++;
                    continue;
                }
                var e = k;
                while (e < count && _pieces[_order[e]].Level >= level) e++;
                Array.Reverse(_order, k, e - k);
                k = e;
            }
        }
    }

    // Each character's cluster edges on the line: a shaped cluster spans its glyphs' advances, and the characters
    // after the first of a cluster share its edges and take no caret.
    private void Edges(string s, in Piece piece, List<GlyphRun> runs, ParsedText text, float x)
    {
        if (piece.Emoji)
        {
            // One emoji is one cluster: the caret stands before or after it, never inside.
            for (var k = piece.Start; k < piece.End; k++)
            {
                _edgeLeft[k] = x;
                _edgeRight[k] = x + piece.Width;
                CharStop[k] = k == piece.Start;
            }
            return;
        }
        if (!piece.Shaped)
        {
            var rtl = piece.Level % 2 == 1;
            var at = rtl ? x + piece.Width : x;
            for (var k = piece.Start; k < piece.End; k++)
            {
                var next = rtl ? at - _advance[k] : at + _advance[k];
                _edgeLeft[k] = Math.Min(at, next);
                _edgeRight[k] = Math.Max(at, next);
                CharStop[k] = k == piece.Start || !char.IsLowSurrogate(s[k]) || !char.IsHighSurrogate(s[k - 1]);
                at = next;
            }
            return;
        }
        for (var k = piece.Start; k < piece.End; k++)
        {
            _edgeLeft[k] = float.PositiveInfinity;
            _edgeRight[k] = float.NegativeInfinity;
        }
        var size = text.Styles[text.StyleOfChar[piece.Start]].Size;
        var runX = x;
        for (var r = piece.FirstGlyphRun; r < piece.FirstGlyphRun + piece.GlyphRunCount; r++)
        {
            var run = runs[r];
            var pen = runX;
            for (var g = 0; g < run.Count; g++)
            {
                var cluster = run.Clusters[g];
                var next = pen + run.Advances[g] * size;
                if (cluster >= piece.Start && cluster < piece.End)
                {
                    _edgeLeft[cluster] = Math.Min(_edgeLeft[cluster], pen);
                    _edgeRight[cluster] = Math.Max(_edgeRight[cluster], next);
                }
                pen = next;
            }
            runX += run.Width * size;
        }
        for (var k = piece.Start; k < piece.End; k++)
        {
            CharStop[k] = !float.IsPositiveInfinity(_edgeLeft[k]);
            if (CharStop[k]) continue;
            if (k > piece.Start)
            {
                _edgeLeft[k] = _edgeLeft[k - 1];
                _edgeRight[k] = _edgeRight[k - 1];
            }
            else
            {
                _edgeLeft[k] = _edgeRight[k] = x;
                CharStop[k] = true;
            }
        }
    }

    private void AddGlyphRuns(in Piece piece, List<GlyphRun> runs, ParsedText text, float x)
    {
        var style = text.StyleOfChar[piece.Start];
        var m = _metrics[style];
        var size = text.Styles[style].Size;
        for (var r = piece.FirstGlyphRun; r < piece.FirstGlyphRun + piece.GlyphRunCount; r++)
        {
            var run = runs[r];
            run.EmPerGlyphHeight = 1f / m.EmScale;
            run.Ascent = m.Ascent;
            var str = text.Display.Substring(run.Start, run.Length);
            AddRun(str, run.Start, run.Length, x, run.Width * size, style, text);
            var added = Runs[^1];
            added.Glyphs = run;
            Runs[^1] = added;
            x += run.Width * size;
        }
    }

    private void AddEmojiRun(string s, ParsedText text, in Piece piece, float x)
    {
        AddRun(s.Substring(piece.Start, piece.End - piece.Start), piece.Start, piece.End - piece.Start, x, piece.Width, text.StyleOfChar[piece.Start], text);
        var added = Runs[^1];
        added.Emoji = true;
        Runs[^1] = added;
    }

    private void AddPlainRun(string s, ParsedText text, in Piece piece, float x)
    {
        var style = text.StyleOfChar[piece.Start];
        AddRun(piece.Start == 0 && piece.End == s.Length ? s : s.Substring(piece.Start, piece.End - piece.Start), piece.Start,
            piece.End - piece.Start, x, piece.Width, style, text);
    }

    private void AddRuns(ref TextLine line, string s, ParsedText text, int start, int end)
    {
        if (_shaping)
        {
            LayOutPieces(ref line, s, text, start, end, end, caret: false);
            return;
        }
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
        // The cut falls between whole characters only: never inside a flag, a joined family or a letter's marks.
        TextClusters.Boundaries(s, line.Start, end, _boundaries);
        var b = _boundaries.Count - 1;
        while (b > 0 && (width + ellipsis > fitWidth || s[end - 1] == ' '))
        {
            var cut = _boundaries[--b];
            for (var k = cut; k < end; k++) width -= _advance[k];
            end = cut;
        }
        AddRuns(ref line, s, text, line.Start, end);
        var at = line.Width;
        if (line.RightToLeft)
        {
            // A right-to-left line ends on the left: its text moves over for the ellipsis there.
            for (var r = line.FirstRun; r < Runs.Count; r++)
            {
                var shifted = Runs[r];
                shifted.X += ellipsis;
                Runs[r] = shifted;
            }
            at = 0;
        }
        AddRun("\u2026", end, 0, at, ellipsis, style, text);
        line.RunCount++;
        line.Width += ellipsis;
        Lines[^1] = line;
        Truncated = true;
    }
}
