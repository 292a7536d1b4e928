namespace TenvoraZuvo.Platform.Text;

/// <summary>Label text after markup: the characters shown and, per UTF-16 unit, the index of its style.</summary>
internal sealed class ParsedText
{
    public string Display = "";
    public int[] StyleOfChar = [];
    public readonly List<TextStyle> Styles = new();
}
