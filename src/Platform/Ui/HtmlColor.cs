using System.Globalization;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Ui;

/// <summary>Parses HTML-style colours: "#" with 3, 4, 6 or 8 hexadecimal digits, or a colour name.</summary>
public static class HtmlColor
{
    private static readonly Dictionary<string, Color> _names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new Color(1, 0, 0), ["cyan"] = new Color(0, 1, 1), ["blue"] = new Color(0, 0, 1),
        ["darkblue"] = new Color(0, 0, 160 / 255f), ["lightblue"] = new Color(173 / 255f, 216 / 255f, 230 / 255f),
        ["purple"] = new Color(128 / 255f, 0, 128 / 255f), ["yellow"] = new Color(1, 1, 0), ["lime"] = new Color(0, 1, 0),
        ["fuchsia"] = new Color(1, 0, 1), ["magenta"] = new Color(1, 0, 1), ["white"] = new Color(1, 1, 1),
        ["silver"] = new Color(192 / 255f, 192 / 255f, 192 / 255f), ["grey"] = new Color(128 / 255f, 128 / 255f, 128 / 255f),
        ["gray"] = new Color(128 / 255f, 128 / 255f, 128 / 255f), ["black"] = new Color(0, 0, 0),
        ["orange"] = new Color(1, 165 / 255f, 0), ["brown"] = new Color(165 / 255f, 42 / 255f, 42 / 255f),
        ["maroon"] = new Color(128 / 255f, 0, 0), ["green"] = new Color(0, 128 / 255f, 0), ["olive"] = new Color(128 / 255f, 128 / 255f, 0),
        ["navy"] = new Color(0, 0, 128 / 255f), ["teal"] = new Color(0, 128 / 255f, 128 / 255f), ["aqua"] = new Color(0, 1, 1),
        ["clear"] = new Color(0, 0, 0, 0),
    };

    /// <summary>False (and white) for anything that is not a colour.</summary>
    public static bool TryParse(string? text, out Color color)
    {
        color = Color.White;
        if (string.IsNullOrEmpty(text)) return false;
        if (text[0] != '#') return _names.TryGetValue(text, out color);
        var s = text.AsSpan(1);
        if (s.Length is not (3 or 4 or 6 or 8)) return false;
        if (!uint.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
        switch (s.Length)
        {
            case 3:
                color = Color.FromBytes(Nibble(v >> 8), Nibble(v >> 4), Nibble(v));
                break;
            case 4:
                color = Color.FromBytes(Nibble(v >> 12), Nibble(v >> 8), Nibble(v >> 4), Nibble(v));
                break;
            case 6:
                color = Color.FromBytes((byte)(v >> 16), (byte)(v >> 8), (byte)v);
                break;
            default:
                color = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
                break;
        }
        return true;
    }

    private static byte Nibble(uint v) => (byte)((v & 0xF) * 17);

    /// <summary>"#RRGGBBAA" for a colour.</summary>
    public static string ToHtml(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return $"#{r:X2}{g:X2}{b:X2}{a:X2}";
    }
}
