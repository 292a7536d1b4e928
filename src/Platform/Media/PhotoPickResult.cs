using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Media;

/// <summary>The answer of one pick: the decoded picture (only when picked; the receiver owns it) and how it ended.</summary>
public sealed record PhotoPickResult(PhotoPickOutcome Outcome, Texture2D? Image)
{
    public static PhotoPickResult Failed { get; } = new(PhotoPickOutcome.Failed, null);

    public static PhotoPickResult Cancelled { get; } = new(PhotoPickOutcome.Cancelled, null);
}
