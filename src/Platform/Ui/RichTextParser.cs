using System.Globalization;
using System.Text;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Text;

namespace TenvoraZuvo.Platform.Ui;

/// <summary>Turns label text into shown characters with styles; see <see cref="RichText"/> for the markup.</summary>
internal static class RichTextParser
{
    private static readonly StringBuilder _builder = new();
    private static readonly List<int> _styleBuffer = new();
    private static readonly List<Color?> _colorStack = new();
    private static readonly List<float> _sizeStack = new();

    public static void Parse(string source, bool rich, TextStyle baseStyle, ParsedText into)
    {
        into.Styles.Clear();
        into.Styles.Add(baseStyle);
        if (!rich || source.IndexOf('<') < 0)
        {
            into.Display = source;
            if (into.StyleOfChar.Length < source.Length) into.StyleOfChar = new int[source.Length];
            Array.Clear(into.StyleOfChar, 0, source.Length);
            return;
        }
        _builder.Clear();
        _styleBuffer.Clear();
        _colorStack.Clear();
        _sizeStack.Clear();
        int bold = 0, italic = 0, under = 0, strike = 0;
        var current = baseStyle;
        var currentIndex = 0;
        var i = 0;
        while (i < source.Length)
        {
            var ch = source[i];
            if (ch == '<')
            {
                var close = source.IndexOf('>', i + 1);
                var nextOpen = source.IndexOf('<', i + 1);
                if (close > i && (nextOpen < 0 || nextOpen > close))
                {
                    var tag = source.AsSpan(i + 1, close - i - 1);
                    if (tag.Equals("noparse", StringComparison.OrdinalIgnoreCase))
                    {
                        var end = source.IndexOf("</noparse>", close + 1, StringComparison.OrdinalIgnoreCase);
                        var stop = end < 0 ? source.Length : end;
                        for (var k = close + 1; k < stop; k++) Append(source[k], currentIndex);
                        i = end < 0 ? source.Length : end + "</noparse>".Length;
                        continue;
                    }
                    if (TryApply(tag, baseStyle, ref bold, ref italic, ref under, ref strike, out var lineBreak))
                    {
                        if (lineBreak) Append('\n', currentIndex);
                        var next = new TextStyle(bold > 0 || baseStyle.Bold, italic > 0 || baseStyle.Italic, under > 0 || baseStyle.Underline,
                            strike > 0 || baseStyle.Strike, _colorStack.Count > 0 ? _colorStack[^1] : baseStyle.Color,
                            _sizeStack.Count > 0 ? _sizeStack[^1] : baseStyle.Size);
                        if (next != current)
                        {
                            current = next;
                            currentIndex = into.Styles.IndexOf(next);
                            if (currentIndex < 0)
                            {
                                currentIndex = into.Styles.Count;
                                into.Styles.Add(next);
                            }
                        }
                        i = close + 1;
                        continue;
                    }
                }
            }
            Append(ch, currentIndex);
            i++;
        }
        into.Display = _builder.ToString();
        if (into.StyleOfChar.Length < _styleBuffer.Count) into.StyleOfChar = new int[_styleBuffer.Count];
        _styleBuffer.CopyTo(into.StyleOfChar);
    }

    private static void Append(char c, int style)
    {
        _builder.Append(c);
        _styleBuffer.Add(style);
    }

    private static bool TryApply(ReadOnlySpan<char> tag, TextStyle baseStyle, ref int bold, ref int italic, ref int under, ref int strike, out bool lineBreak)
    {
        lineBreak = false;
        var t = tag.Trim();
        if (Is(t, "b")) { bold++; return true; }
        if (Is(t, "/b")) { bold = Math.Max(0, bold - 1); return true; }
        if (Is(t, "i")) { italic++; return true; }
        if (Is(t, "/i")) { italic = Math.Max(0, italic - 1); return true; }
        if (Is(t, "u")) { under++; return true; }
        if (Is(t, "/u")) { under = Math.Max(0, under - 1); return true; }
        if (Is(t, "s")) { strike++; return true; }
        if (Is(t, "/s")) { strike = Math.Max(0, strike - 1); return true; }
        if (Is(t, "br") || Is(t, "br/") || Is(t, "br /")) { lineBreak = true; return true; }
        if (Is(t, "/color"))
        {
            if (_colorStack.Count > 0) _colorStack.RemoveAt(_colorStack.Count - 1);
            return true;
        }
        if (Is(t, "/size"))
        {
            if (_sizeStack.Count > 0) _sizeStack.RemoveAt(_sizeStack.Count - 1);
            return true;
        }
        if (StartsWith(t, "color="))
        {
            var value = Unquote(t["color=".Length..]);
            if (!HtmlColor.TryParse(value.ToString(), out var c)) return false;
            _colorStack.Add(c);
            return true;
        }
        if (StartsWith(t, "size="))
        {
            var value = Unquote(t["size=".Length..]);
            var current = _sizeStack.Count > 0 ? _sizeStack[^1] : baseStyle.Size;
            if (!TryParseSize(value, baseStyle.Size, current, out var size)) return false;
            _sizeStack.Add(size);
            return true;
        }
        return false;
    }

    private static bool TryParseSize(ReadOnlySpan<char> v, float baseSize, float current, out float size)
    {
        size = current;
        if (v.IsEmpty) return false;
        var percent = v[^1] == '%';
        var em = !percent && v.EndsWith("em", StringComparison.OrdinalIgnoreCase);
        if (!percent && !em && v.EndsWith("px", StringComparison.OrdinalIgnoreCase)) v = v[..^2];
        if (percent) v = v[..^1];
        if (em) v = v[..^2];
        var relative = v.Length > 0 && (v[0] == '+' || v[0] == '-');
        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var n)) return false;
        size = percent ? baseSize * n / 100f : em ? baseSize * n : relative ? current + n : n;
        size = Math.Max(0, size);
        return true;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        v = v.Trim();
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) v = v[1..^1];
        return v;
    }

    private static bool Is(ReadOnlySpan<char> t, string name) => t.Equals(name, StringComparison.OrdinalIgnoreCase);

    private static bool StartsWith(ReadOnlySpan<char> t, string prefix) => t.StartsWith(prefix, StringComparison.OrdinalIgnoreCase);
}
