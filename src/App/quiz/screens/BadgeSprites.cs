/*
 * Builds each icon pixel by pixel from line segments and an optional ring, and keeps the four
 * sprites in static properties, so all users share the same instances. Draw takes a pixel's
 * distance to the nearest shape and turns it into opacity; Distance supplies the part for
 * segments.
 */
using System.Numerics;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Quiz.Screens;

/// <summary>The verdict badge's four icons, drawn in code once as white strokes on a clear 64×64 picture.</summary>
public static class BadgeSprites
{
    private const int Size = 64;
    private const float Stroke = 5f;

    public static Sprite Correct { get; } = Draw("badge-correct", [(new(14, 34), new(27, 47)), (new(27, 47), new(50, 18))], ring: false);

    public static Sprite Incorrect { get; } = Draw("badge-incorrect", [(new(16, 16), new(48, 48)), (new(48, 16), new(16, 48))], ring: false);

    public static Sprite Eliminated { get; } = Draw("badge-eliminated", [(new(18, 46), new(46, 18))], ring: true);

    public static Sprite TimesUp { get; } = Draw("badge-timesup", [(new(32, 32), new(32, 14)), (new(32, 32), new(45, 38))], ring: true);

    private static Sprite Draw(string name, (Vector2 From, Vector2 To)[] lines, bool ring)
    {
        var pixels = new byte[Size * Size * 4];
        var centre = new Vector2(Size / 2f, Size / 2f);
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var d = float.MaxValue;
                foreach (var (from, to) in lines) d = Math.Min(d, Distance(p, from, to));
                // The ring's centre line has radius 26, so with its soft edge it ends 29 from the
                // centre, inside the half width of 32.
                if (ring) d = Math.Min(d, Math.Abs(Vector2.Distance(p, centre) - 26));
                // Gives a one-pixel soft edge: a distance up to 2 is opaque, 2.5 gives 0.5 (stored
                // as 127), and 3 or more is clear.
                var alpha = Math.Clamp(Stroke / 2 + 0.5f - d, 0, 1);
                var i = (y * Size + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(alpha * 255);
            }
        }
        return new Sprite(new Texture2D(Size, Size, pixels) { Name = name }, name: name);
    }

    private static float Distance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        // Clamping t keeps the nearest point on the segment, which rounds the line ends. The ends
        // a and b must differ, or this divides zero by zero.
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + t * ab);
    }
}
