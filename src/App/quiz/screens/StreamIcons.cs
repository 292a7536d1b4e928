using System.Numerics;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Quiz.Screens;

/// <summary>The live screens' icons, drawn in code once as white shapes on a clear 64×64 picture.</summary>
public static class StreamIcons
{
    private const int Size = 64;

    /// <summary>A left-pointing chevron.</summary>
    public static Sprite Back { get; } = Draw("icon-back", p => Segment(p, new(40, 12), new(20, 32)) < 4 || Segment(p, new(20, 32), new(40, 52)) < 4);

    /// <summary>A speaker with sound waves: tap to mute.</summary>
    public static Sprite Speaker { get; } = Draw("icon-speaker", p => IsSpeaker(p) || Math.Abs(Vector2.Distance(p, new(30, 32)) - 16) < 2.5f && p.X > 38 || Math.Abs(Vector2.Distance(p, new(30, 32)) - 24) < 2.5f && p.X > 44);

    /// <summary>A speaker crossed out: tap to unmute.</summary>
    public static Sprite SpeakerOff { get; } = Draw("icon-speaker-off", p => IsSpeaker(p) || Segment(p, new(40, 22), new(56, 42)) < 3 || Segment(p, new(56, 22), new(40, 42)) < 3);

    private static bool IsSpeaker(Vector2 p)
    {
        var box = p.X is >= 8 and <= 20 && p.Y is >= 24 and <= 40;
        // The cone widens from the box to the right.
        var cone = p.X is >= 20 and <= 34 && Math.Abs(p.Y - 32) <= 8 + (p.X - 20) * 0.9f;
        return box || cone;
    }

    private static Sprite Draw(string name, Func<Vector2, bool> inside) => MaskSprite.Draw(name, Size, inside);

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + t * ab);
    }
}
