using System.Numerics;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Text;

namespace TenvoraZuvo.Platform.Ui;

/// <summary>
/// Text in a rectangle: word wrap, nine-way alignment, overflow handling, a preferred size for layout, and markup
/// (see <see cref="RichText"/>) unless <see cref="RichText"/> is off. Text that users wrote (nicks, team names, chat
/// messages) must be shown with <see cref="RichText"/> off so that it appears exactly as typed.
/// Measured with the same glyph advances the window draws with, so headless layout matches the screen.
/// Labels are not raycast targets by default, so a tap on a button's label reaches the button.
/// </summary>
public sealed class Label : Graphic, ILayoutElement
{
    private string _text = "";
    private bool _richText = true;
    private UiFont? _font;
    private float _fontSize = 36f;
    private FontStyles _style;
    private float _lineSpacing = 1f;
    private float _charSpacing;
    private bool _wordWrap = true;
    private TextOverflow _overflow = TextOverflow.Overflow;

    private int _version = 1;
    private int _parsedVersion;
    private readonly ParsedText _parsed = new();
    private readonly TextLayout _free = new();
    private int _freeVersion;
    private readonly TextLayout _fitted = new();
    private int _fittedVersion;
    private float _fittedWidth = float.NaN, _fittedHeight = float.NaN;

    public Label() => RaycastTarget = false;

    public string Text { get => _text; set => Change(ref _text, value ?? ""); }

    /// <summary>Whether markup tags are interpreted; off shows the text literally.</summary>
    public bool RichText { get => _richText; set => Change(ref _richText, value); }

    /// <summary>The font family; null uses <see cref="UiFont.Default"/>.</summary>
    public UiFont? Font
    {
        get => _font;
        set
        {
            if (ReferenceEquals(_font, value)) return;
            _font = value;
            _version++;
        }
    }

    /// <summary>The em size in canvas units.</summary>
    public float FontSize { get => _fontSize; set => Change(ref _fontSize, Math.Max(0, value)); }

    public FontStyles FontStyle { get => _style; set { if (_style != value) Changed(out _style, value); } }

    public Alignment Alignment { get; set; } = Alignment.UpperLeft;

    /// <summary>Multiplier of the font's own line height.</summary>
    public float LineSpacing { get => _lineSpacing; set => Change(ref _lineSpacing, value); }

    /// <summary>Extra space after every character, canvas units.</summary>
    public float CharacterSpacing { get => _charSpacing; set => Change(ref _charSpacing, value); }

    public bool WordWrap { get => _wordWrap; set => Change(ref _wordWrap, value); }

    public TextOverflow Overflow { get => _overflow; set { if (_overflow != value) Changed(out _overflow, value); } }

    /// <summary>Moves the drawn text left by this many canvas units (an input field keeps its caret in view with it).</summary>
    public float ScrollX { get; set; }

    // Each value's own Equals (a float's counts NaN equal to NaN), and == for the enums: the first label set up needs no
    // equality comparer made through reflection for each of its property types.
    private void Change<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (!field.Equals(value)) Changed(out field, value);
    }

    private void Changed<T>(out T field, T value)
    {
        field = value;
        _version++;
    }

    /// <summary>The characters shown, without markup.</summary>
    public string DisplayText
    {
        get
        {
            EnsureParsed();
            return _parsed.Display;
        }
    }

    /// <summary>The number of lines drawn at the current size.</summary>
    public int LineCount => Fitted().Lines.Count;

    /// <summary>Whether the last layout dropped text (only with <see cref="TextOverflow.Truncate"/> or <see cref="TextOverflow.Ellipsis"/>).</summary>
    public bool IsTruncated => Fitted().Truncated;

    private UiFont FontOrDefault => _font ?? UiFont.Default;

    private void EnsureParsed()
    {
        if (_parsedVersion == _version) return;
        var baseStyle = new TextStyle((_style & FontStyles.Bold) != 0, (_style & FontStyles.Italic) != 0,
            (_style & FontStyles.Underline) != 0, (_style & FontStyles.Strikethrough) != 0, null, _fontSize);
        RichTextParser.Parse(_text, _richText, baseStyle, _parsed);
        _parsedVersion = _version;
    }

    private TextLayout Free()
    {
        if (_freeVersion == _version) return _free;
        EnsureParsed();
        _free.LineSpacingFactor = _lineSpacing;
        _free.Build(_parsed, FontOrDefault, _lineSpacing, _charSpacing, float.PositiveInfinity, float.PositiveInfinity, TextOverflow.Overflow, float.PositiveInfinity);
        _freeVersion = _version;
        return _free;
    }

    private TextLayout Fitted()
    {
        var size = RectTransform.Size;
        var width = _wordWrap ? size.X : float.PositiveInfinity;
        var height = _overflow == TextOverflow.Overflow ? float.PositiveInfinity : size.Y;
        if (!_wordWrap && _overflow == TextOverflow.Overflow) return Free();
        if (_fittedVersion == _version && _fittedWidth.Equals(width) && _fittedHeight.Equals(height)) return _fitted;
        EnsureParsed();
        _fitted.LineSpacingFactor = _lineSpacing;
        _fitted.Build(_parsed, FontOrDefault, _lineSpacing, _charSpacing, width, size.X, _overflow, height);
        _fittedVersion = _version;
        _fittedWidth = width;
        _fittedHeight = height;
        return _fitted;
    }

    /// <summary>The size the text needs: unwrapped width, and height when wrapped at <paramref name="width"/> (null: unwrapped).</summary>
    public Vector2 GetPreferredSize(float? width = null)
    {
        var free = Free();
        if (width == null || !_wordWrap) return new Vector2(free.Width, free.Height);
        var probe = new TextLayout { LineSpacingFactor = _lineSpacing };
        probe.Build(_parsed, FontOrDefault, _lineSpacing, _charSpacing, width.Value, width.Value, TextOverflow.Overflow, float.PositiveInfinity);
        return new Vector2(probe.Width, probe.Height);
    }

    // ---- layout element ----------------------------------------------------------

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    public float MinWidth => 0;
    public float PreferredWidth => Free().Width;
    public float FlexibleWidth => -1;
    public float MinHeight => 0;

    /// <summary>The height of the text wrapped at the current width.</summary>
    public float PreferredHeight
    {
        get
        {
            if (!_wordWrap) return Free().Height;
            var width = RectTransform.Size.X;
            if (_fittedVersion == _version && _fittedWidth.Equals(width) && float.IsPositiveInfinity(_fittedHeight)) return _fitted.Height;
            EnsureParsed();
            _fitted.LineSpacingFactor = _lineSpacing;
            _fitted.Build(_parsed, FontOrDefault, _lineSpacing, _charSpacing, width, width, TextOverflow.Overflow, float.PositiveInfinity);
            _fittedVersion = _version;
            _fittedWidth = width;
            _fittedHeight = float.PositiveInfinity;
            return _fitted.Height;
        }
    }

    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    // ---- caret support --------------------------------------------------------------

    /// <summary>The local position of the caret before shown character <paramref name="index"/>: x and the top of its line (y up).</summary>
    public Vector2 GetCaretLocalPosition(int index, out float lineHeight)
    {
        var layout = Fitted();
        var rect = RectTransform.LocalRect;
        index = Math.Clamp(index, 0, layout.CharCount);
        if (layout.Lines.Count == 0)
        {
            lineHeight = _fontSize;
            return new Vector2(rect.X, rect.YMax);
        }
        var lineIndex = Math.Min(layout.CharLine[index], layout.Lines.Count - 1);
        var top = TextTop(rect, layout);
        for (var i = 0; i < lineIndex; i++) top -= layout.Lines[i].Height;
        var line = layout.Lines[lineIndex];
        lineHeight = line.Height;
        return new Vector2(LineLeft(rect, line) + layout.CharX[index], top);
    }

    /// <summary>
    /// The local box of the whole cluster that shown character <paramref name="index"/> belongs to, where it is drawn
    /// on its line (in a right-to-left stretch too): x from its left to its right edge, y from the line's bottom, one
    /// line high.
    /// </summary>
    public Rect GetCharacterLocalRect(int index)
    {
        var layout = Fitted();
        var rect = RectTransform.LocalRect;
        index = Math.Clamp(index, 0, layout.CharCount);
        if (layout.Lines.Count == 0) return new Rect(rect.X, rect.YMax - _fontSize, 0, _fontSize);
        var lineIndex = Math.Min(layout.CharLine[index], layout.Lines.Count - 1);
        var top = TextTop(rect, layout);
        for (var i = 0; i < lineIndex; i++) top -= layout.Lines[i].Height;
        var line = layout.Lines[lineIndex];
        var (l, r) = layout.CharEdges(index);
        var x = LineLeft(rect, line);
        return new Rect(x + l, top - line.Height, Math.Max(0, r - l), line.Height);
    }

    /// <summary>
    /// As <see cref="GetCaretLocalPosition(int, out float)"/> for a caret place of <see cref="VisualCaret"/>: at the
    /// leading edge of the character it stands before when it asks so.
    /// </summary>
    internal Vector2 GetCaretLocalPosition(CaretPlace place, out float lineHeight)
    {
        var at = GetCaretLocalPosition(place.Index, out lineHeight);
        var layout = Fitted();
        if (layout.Lines.Count == 0) return at;
        var index = Math.Clamp(place.Index, 0, layout.CharCount);
        return at with { X = at.X + VisualCaret.X(layout, place with { Index = index }) - layout.CharX[index] };
    }

    /// <summary>The layout caret places are read from, fitted to the label's text and size now.</summary>
    internal TextLayout CaretLayout => Fitted();

    /// <summary>The shown character index nearest to a local point (for placing the caret by a click).</summary>
    public int GetCharacterIndexAt(Vector2 local)
    {
        var layout = Fitted();
        if (layout.Lines.Count == 0) return 0;
        var rect = RectTransform.LocalRect;
        var top = TextTop(rect, layout);
        var li = 0;
        while (li < layout.Lines.Count - 1 && local.Y < top - layout.Lines[li].Height)
        {
            top -= layout.Lines[li].Height;
            li++;
        }
        var line = layout.Lines[li];
        var x = local.X - LineLeft(rect, line);
        var best = line.Start;
        var bestDist = float.MaxValue;
        for (var i = line.Start; i <= line.End; i++)
        {
            if (i > line.Start && i < layout.CharCount && !layout.CharStop[i]) continue;
            var d = Math.Abs(layout.CharX[i] - x);
            if (d < bestDist)
            {
                bestDist = d;
                best = i;
            }
        }
        return best;
    }

    /// <summary>Whether the caret may stand before shown character <paramref name="index"/>: not inside a surrogate pair or a shaped cluster (a ligature, a letter with its marks).</summary>
    public bool IsCaretStop(int index)
    {
        var layout = Fitted();
        if (index <= 0 || index >= layout.CharCount) return true;
        return layout.CharStop[index];
    }

    private float TextTop(Rect rect, TextLayout layout)
    {
        var v = (int)Alignment / 3;
        var top = rect.YMax;
        if (v == 1) top -= (rect.Height - layout.Height) / 2;
        else if (v == 2) top = rect.Y + layout.Height;
        return top;
    }

    private float LineLeft(Rect rect, in TextLine line)
    {
        var h = (int)Alignment % 3;
        return rect.X + (rect.Width - line.Width) * h * 0.5f - ScrollX;
    }

    // ---- drawing ---------------------------------------------------------------------

    protected internal override void Populate(UiDrawContext ctx)
    {
        if (_text.Length == 0) return;
        var baseColor = DrawColor(ctx);
        if (baseColor.A <= 0.001f) return;
        var layout = Fitted();
        var rect = RectTransform.LocalRect;
        var rt = RectTransform;
        var top = TextTop(rect, layout);
        var list = ctx.List;
        var tint = Tint;
        var alpha = ctx.Alpha;
        for (var li = 0; li < layout.Lines.Count; li++)
        {
            var line = layout.Lines[li];
            var left = LineLeft(rect, line);
            var baseline = top - line.Ascent;
            for (var ri = line.FirstRun; ri < line.FirstRun + line.RunCount; ri++)
            {
                var run = layout.Runs[ri];
                if (run.Width <= 0 && run.Text.Length == 0) continue;
                var style = _parsed.Styles[run.Style];
                var color = style.Color is { } sc ? sc * tint : Color * tint;
                color = color with { A = color.A * alpha };
                if (color.A <= 0.001f) continue;
                if (run.Emoji)
                {
                    DrawEmoji(ctx, rt, run, left, baseline, _parsed.Styles[run.Style].Size, color.A);
                    continue;
                }
                var runTop = baseline + run.Ascent;
                var local = new Rect(left + run.X, runTop - run.GlyphHeight, Math.Max(run.Width, 0.01f), run.GlyphHeight);
                var p = UiDrawContext.Place(rt, local);
                if (!ctx.IsVisible(p.Bounds)) continue;
                var px = run.GlyphHeight * Math.Min(p.ScaleX, p.ScaleY);
                if (px < 0.5f) continue;
                list.Commands.Add(new DrawCommand(DrawCommandKind.Text, p.Box, color, _charSpacing * p.ScaleX, 0, px, (object?)run.Glyphs ?? run.Face, run.Text, Rotation: p.Rotation));
                if (style.Underline || style.Strike)
                {
                    var em = style.Size;
                    var thick = Math.Max(em * 0.06f, 1f / Math.Max(p.ScaleY, 0.01f));
                    if (style.Underline) DecorationLine(list, rt, left + run.X, run.Width, baseline - em * 0.12f, thick, color);
                    if (style.Strike) DecorationLine(list, rt, left + run.X, run.Width, baseline + em * 0.28f, thick, color);
                }
            }
            top -= line.Height;
        }
    }

    // An emoji is its square picture centred in its advance, standing a little below the baseline as the letters'
    // descenders do; the gap left on both sides keeps two emoji side by side apart.
    private static void DrawEmoji(UiDrawContext ctx, RectTransform rt, in TextRun run, float left, float baseline, float em, float alpha)
    {
        var atlas = UiText.EmojiAtlas;
        if (atlas == null) return;
        var side = em * TextLayout.EmojiSide;
        var local = new Rect(left + run.X + (run.Width - side) / 2, baseline - em * 0.14f, side, side);
        var p = UiDrawContext.Place(rt, local);
        if (p.IsEmpty || !ctx.IsVisible(p.Bounds)) return;
        var picture = atlas.Get(run.Text);
        var tex = picture.Texture;
        if (tex.IsUnloaded) return;
        var uv = picture.Uv;
        var src = new Rect(uv.X * tex.Width, (1 - uv.Y - uv.Height) * tex.Height, uv.Width * tex.Width, uv.Height * tex.Height);
        UiShapes.Texture(ctx.List, p, tex, src, 0, new Color(1, 1, 1, alpha));
    }

    private static void DecorationLine(DrawList list, RectTransform rt, float x, float width, float y, float thickness, Color color)
    {
        var p = UiDrawContext.Place(rt, new Rect(x, y - thickness / 2, width, thickness));
        list.Commands.Add(new DrawCommand(DrawCommandKind.Rect, p.Box, color, Rotation: p.Rotation));
    }

    public override string ToString() => DisplayText;
}
