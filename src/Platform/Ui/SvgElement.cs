using System.Globalization;
using System.Text;

namespace TenvoraZuvo.Platform.Ui;

/// <summary>
/// One element of a small SVG document, read by a reader of the XML the icons are written in: elements with their
/// attributes (quoted either way, with the five named character references and numeric ones), a declaration,
/// comments, processing instructions, a doctype without an internal subset, text and CDATA (both ignored). It keeps
/// no namespaces: an element is named by its local name, an attribute by its name as written. Reading it needs no
/// XML library, which a game that draws a few icons need not load.
/// </summary>
internal sealed class SvgElement
{
    private static readonly IReadOnlyDictionary<string, string> _noAttributes = new Dictionary<string, string>();

    private SvgElement(string name, SvgElement? parent)
    {
        Name = name;
        Parent = parent;
    }

    /// <summary>The element's local name (after any prefix).</summary>
    public string Name { get; }

    public SvgElement? Parent { get; }

    /// <summary>Attribute values by name, with their white space normalised as XML does (each tab or line end a space).</summary>
    public IReadOnlyDictionary<string, string> Attributes { get; private set; } = _noAttributes;

    public List<SvgElement> Children { get; } = [];

    /// <summary>The value of attribute <paramref name="name"/>, or null.</summary>
    public string? Attribute(string name) => Attributes.TryGetValue(name, out var v) ? v : null;

    /// <summary>Every element under this one, in document order.</summary>
    public IEnumerable<SvgElement> Descendants()
    {
        var stack = new Stack<SvgElement>();
        for (var i = Children.Count - 1; i >= 0; i--) stack.Push(Children[i]);
        while (stack.Count > 0)
        {
            var e = stack.Pop();
            yield return e;
            for (var i = e.Children.Count - 1; i >= 0; i--) stack.Push(e.Children[i]);
        }
    }

    /// <summary>Reads the document's root element; a document that is not well-formed throws <see cref="FormatException"/>.</summary>
    public static SvgElement Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return new Reader(text.Replace("\r\n", "\n", StringComparison.Ordinal).Replace('\r', '\n')).Document();
    }

    private sealed class Reader(string s)
    {
        private int _at;

        public SvgElement Document()
        {
            Misc();
            if (!At("<") || At("</")) throw Fault("no root element");
            var root = Element(null);
            Misc();
            if (_at < s.Length) throw Fault("more after the root element");
            return root;
        }

        // Comments, processing instructions, a doctype and white space, outside the root.
        private void Misc()
        {
            while (true)
            {
                SkipSpace();
                if (At("<!--")) Comment();
                else if (At("<?")) SkipPast("?>");
                else if (At("<!DOCTYPE"))
                {
                    var end = s.IndexOf('>', _at);
                    if (end < 0 || s.IndexOf('[', _at, end - _at) >= 0) throw Fault("an unsupported doctype");
                    _at = end + 1;
                }
                else return;
            }
        }

        private SvgElement Element(SvgElement? parent)
        {
            _at++; // '<'
            var qualified = Name();
            var colon = qualified.IndexOf(':');
            var element = new SvgElement(colon >= 0 ? qualified[(colon + 1)..] : qualified, parent);
            Dictionary<string, string>? attributes = null;
            while (true)
            {
                var spaced = SkipSpace();
                if (At("/>"))
                {
                    _at += 2;
                    element.Attributes = (IReadOnlyDictionary<string, string>?)attributes ?? _noAttributes;
                    return element;
                }
                if (At(">"))
                {
                    _at++;
                    break;
                }
                if (!spaced) throw Fault("an attribute needs a space before it");
                var name = Name();
                SkipSpace();
                Expect('=');
                SkipSpace();
                attributes ??= new Dictionary<string, string>(StringComparer.Ordinal);
                if (!attributes.TryAdd(name, Value())) throw Fault("attribute " + name + " twice");
            }
            element.Attributes = (IReadOnlyDictionary<string, string>?)attributes ?? _noAttributes;
            // Content: child elements, comments and instructions; text and CDATA are not drawn.
            while (true)
            {
                var lt = s.IndexOf('<', _at);
                if (lt < 0) throw Fault("<" + qualified + "> is not closed");
                if (s.IndexOf('&', _at, lt - _at) is var amp and >= 0) { _at = amp; Reference(); continue; }
                _at = lt;
                if (At("</"))
                {
                    _at += 2;
                    if (Name() != qualified) throw Fault("<" + qualified + "> is closed by another name");
                    SkipSpace();
                    Expect('>');
                    return element;
                }
                if (At("<!--")) Comment();
                else if (At("<![CDATA[")) SkipPast("]]>");
                else if (At("<?")) SkipPast("?>");
                else element.Children.Add(Element(element));
            }
        }

        private string Value()
        {
            if (_at >= s.Length || s[_at] is not ('"' or '\'')) throw Fault("an attribute value needs quotes");
            var quote = s[_at++];
            var value = new StringBuilder();
            while (true)
            {
                if (_at >= s.Length) throw Fault("an attribute value is not closed");
                var c = s[_at];
                if (c == quote)
                {
                    _at++;
                    return value.ToString();
                }
                if (c == '<') throw Fault("'<' in an attribute value");
                if (c == '&') value.Append(Reference());
                else
                {
                    value.Append(c is '\t' or '\n' ? ' ' : c);
                    _at++;
                }
            }
        }

        // A character reference at '&': its text.
        private string Reference()
        {
            var end = s.IndexOf(';', _at);
            if (end < 0) throw Fault("an '&' without its ';'");
            var name = s[(_at + 1)..end];
            _at = end + 1;
            switch (name)
            {
                case "amp": return "&";
                case "lt": return "<";
                case "gt": return ">";
                case "quot": return "\"";
                case "apos": return "'";
            }
            var hex = name.StartsWith("#x", StringComparison.Ordinal);
            if (name.StartsWith('#')
                && int.TryParse(hex ? name[2..] : name[1..], hex ? NumberStyles.AllowHexSpecifier : NumberStyles.None, CultureInfo.InvariantCulture, out var code)
                && code is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
                return char.ConvertFromUtf32(code);
            throw Fault("an unknown reference &" + name + ";");
        }

        private string Name()
        {
            var start = _at;
            while (_at < s.Length && (char.IsLetterOrDigit(s[_at]) || s[_at] is '_' or ':' or '-' or '.')) _at++;
            if (_at == start || char.IsDigit(s[start]) || s[start] is '-' or '.') throw Fault("a name was expected");
            return s[start.._at];
        }

        private void Comment()
        {
            _at += 4;
            var end = s.IndexOf("--", _at, StringComparison.Ordinal);
            if (end < 0 || end + 2 >= s.Length || s[end + 2] != '>') throw Fault("a comment is not closed");
            _at = end + 3;
        }

        private void SkipPast(string end)
        {
            var at = s.IndexOf(end, _at, StringComparison.Ordinal);
            if (at < 0) throw Fault("no " + end);
            _at = at + end.Length;
        }

        private bool SkipSpace()
        {
            var start = _at;
            while (_at < s.Length && s[_at] is ' ' or '\t' or '\n') _at++;
            return _at > start;
        }

        private void Expect(char c)
        {
            if (_at >= s.Length || s[_at] != c) throw Fault("'" + c + "' was expected");
            _at++;
        }

        private bool At(string what) => string.CompareOrdinal(s, _at, what, 0, what.Length) == 0;

        private FormatException Fault(string what)
        {
            var line = 1;
            for (var i = 0; i < Math.Min(_at, s.Length); i++) if (s[i] == '\n') line++;
            return new FormatException(what + " (line " + line.ToString(CultureInfo.InvariantCulture) + ")");
        }
    }
}
