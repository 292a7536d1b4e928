using TenvoraZuvo.Platform.Text;

namespace TenvoraZuvo.Platform.Ui;

/// <summary>
/// The markup labels understand when <see cref="Label.RichText"/> is on: &lt;b&gt;, &lt;i&gt;, &lt;u&gt;, &lt;s&gt;,
/// &lt;color=#RGB[A] | #RRGGBB[AA] | name&gt;, &lt;size=N | N% | +N | -N&gt;, &lt;br&gt; and &lt;noparse&gt;…&lt;/noparse&gt;.
/// Anything else in angle brackets is shown as it is. Text that users wrote must never be markup: show it in a label with
/// rich text off, or wrap it with <see cref="Escape"/> before putting it into a marked-up text.
/// </summary>
public static class RichText
{
    private const string Open = "<noparse>";
    private const string Close = "</noparse>";

    /// <summary>Makes <paramref name="text"/> show literally inside marked-up text.</summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        // A closing noparse inside the text would end the literal part early; split it so it stays literal.
        var safe = text.Replace(Close, "</" + Close + Open + "noparse>", StringComparison.OrdinalIgnoreCase);
        return Open + safe + Close;
    }

    /// <summary>The text a label shows for <paramref name="markup"/>, without the tags.</summary>
    public static string Strip(string? markup)
    {
        if (string.IsNullOrEmpty(markup)) return "";
        var parsed = new ParsedText();
        RichTextParser.Parse(markup, true, new TextStyle(false, false, false, false, null, 36), parsed);
        return parsed.Display;
    }
}
