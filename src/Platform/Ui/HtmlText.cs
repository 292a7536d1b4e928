using System.Net;
using System.Text;
using System.Text.RegularExpressions;

namespace TenvoraZuvo.Platform.Ui;

/// <summary>
/// The readable text of an HTML page: scripts, styles and comments dropped, every other tag removed, paragraphs,
/// headings, list items and line breaks kept as line breaks, entities decoded and runs of spaces folded. The result is
/// plain text for a literal label; nothing in it is followed or run.
/// </summary>
public static partial class HtmlText
{
    [GeneratedRegex(@"<!--.*?-->|<(script|style|head|template|noscript)\b[^>]*>.*?</\1\s*>", RegexOptions.Singleline | RegexOptions.IgnoreCase, 1000)]
    private static partial Regex Hidden();

    // The end of a block leaves an empty line after it; a line break or the end of a list item or row, one break.
    [GeneratedRegex(@"<\s*/\s*(p|h[1-6]|div|section|article|ul|ol|dl|table|header|footer|main|title|blockquote|pre)\s*>", RegexOptions.IgnoreCase, 1000)]
    private static partial Regex BlockEnds();

    [GeneratedRegex(@"<\s*(br|p|h[1-6]|div|section|article|ul|ol|dl|table|header|footer|main|blockquote|pre)\b[^>]*>|<\s*/\s*(li|tr|dt|dd)\s*>", RegexOptions.IgnoreCase, 1000)]
    private static partial Regex Breaks();

    [GeneratedRegex(@"<[^>]*>", RegexOptions.None, 1000)]
    private static partial Regex Tags();

    [GeneratedRegex(@"[ \t\f\v\u00A0]+", RegexOptions.None, 1000)]
    private static partial Regex Spaces();

    public static string ToPlainText(string html)
    {
        var text = Hidden().Replace(html ?? "", "");
        text = text.Replace("\r", "", StringComparison.Ordinal).Replace("\n", " ", StringComparison.Ordinal);
        text = BlockEnds().Replace(text, "\n\n");
        text = Breaks().Replace(text, "\n");
        text = Tags().Replace(text, "");
        text = WebUtility.HtmlDecode(text);
        var lines = new StringBuilder();
        var blank = true;
        foreach (var raw in text.Split('\n'))
        {
            var line = Spaces().Replace(raw, " ").Trim();
            if (line.Length == 0)
            {
                // One empty line at most between blocks, and none at the start.
                if (!blank) lines.Append('\n');
                blank = true;
                continue;
            }
            lines.Append(line).Append('\n');
            blank = false;
        }
        return lines.ToString().TrimEnd('\n');
    }
}
