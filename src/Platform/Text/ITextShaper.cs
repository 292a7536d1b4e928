using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Text;

/// <summary>Shapes text that the plain glyph atlas cannot show as it is: other scripts, joined letters, right-to-left stretches.</summary>
public interface ITextShaper
{
    /// <summary>
    /// Shapes <paramref name="length"/> UTF-16 units of <paramref name="text"/> from <paramref name="start"/> in one
    /// direction with <paramref name="face"/> or, for characters it lacks, <paramref name="regular"/> and then a fallback
    /// face of the system (its bold face where <paramref name="bold"/> and one is installed). Appends one run per face
    /// used, in visual order. False (nothing appended) when <paramref name="face"/> has no file to shape with.
    /// Any thread.
    /// </summary>
    bool Shape(FontFace face, FontFace regular, bool bold, string text, int start, int length, bool rightToLeft, List<GlyphRun> into);
}
