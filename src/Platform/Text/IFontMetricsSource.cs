using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Text;

/// <summary>Reads the metrics of a font file; installed by the renderer layer so that labels measure as the window draws.</summary>
public interface IFontMetricsSource
{
    /// <summary>The metrics of the face, or null when its file cannot be read.</summary>
    FontMetrics? Load(FontFace face);
}
