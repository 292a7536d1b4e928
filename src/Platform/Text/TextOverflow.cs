namespace TenvoraZuvo.Platform.Text;

/// <summary>What a label does with text that does not fit its rectangle.</summary>
public enum TextOverflow
{
    /// <summary>Draws it beyond the rectangle.</summary>
    Overflow,
    /// <summary>Drops the lines that do not fit (the first line always shows).</summary>
    Truncate,
    /// <summary>Like <see cref="Truncate"/>, and the last shown line ends with "…" when text was cut, also when a line is too wide.</summary>
    Ellipsis,
}
