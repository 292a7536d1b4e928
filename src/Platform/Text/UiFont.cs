using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Text;

/// <summary>A font family: the faces used for regular, bold, italic and bold italic text (missing faces fall back to regular).</summary>
public sealed class UiFont
{
    public UiFont(FontFace regular, FontFace? bold = null, FontFace? italic = null, FontFace? boldItalic = null)
    {
        Regular = regular ?? throw new ArgumentNullException(nameof(regular));
        Bold = bold ?? regular;
        Italic = italic ?? regular;
        BoldItalic = boldItalic ?? bold ?? italic ?? regular;
    }

    public FontFace Regular { get; }
    public FontFace Bold { get; }
    public FontFace Italic { get; }
    public FontFace BoldItalic { get; }

    public FontFace Face(bool bold, bool italic) => bold ? (italic ? BoldItalic : Bold) : italic ? Italic : Regular;

    /// <summary>The family labels use when none is set: the installed TrueType font, else the renderer's built-in one.</summary>
    public static UiFont Default { get; set; } = new(new FontFace("built-in", null));
}
