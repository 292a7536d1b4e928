/*
 * Builds each icon from a yes-or-no test on a point in 64×64 picture coordinates, which MaskSprite
 * turns into a sprite. The tests combine boxes, circles and a triangle. The sprites are made in
 * the static initializers, so later reads return the same instance.
 */
using System.Numerics;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Lobby;

/// <summary>The lobby's small icons, drawn in code once as white shapes on a clear 64×64 picture.</summary>
public static class LobbySprites
{
    private const int Size = 64;

    public static Sprite Play { get; } = Draw("icon-play", p => Triangle(p, new(20, 14), new(20, 50), new(50, 32)));

    public static Sprite Pause { get; } = Draw("icon-pause", p => Box(p, 18, 14, 28, 50) || Box(p, 36, 14, 46, 50));

    /// <summary>Reminders off: a bell outline.</summary>
    public static Sprite BellOff { get; } = Draw("icon-bell-off", p => Bell(p) && !Bell(new Vector2(32, 34) + (p - new Vector2(32, 34)) * 1.35f));

    /// <summary>Reminders on: a filled bell.</summary>
    public static Sprite BellOn { get; } = Draw("icon-bell-on", Bell);

    /// <summary>
    /// BellOff also calls this with the point pushed 1.35 times farther from (32, 34), cutting out
    /// a bell about 0.74 the size and leaving a rim.
    /// </summary>
    private static bool Bell(Vector2 p) =>
        (Vector2.Distance(p, new Vector2(32, 28)) < 16 && p.Y < 44) || Box(p, 16, 28, 48, 44) || Box(p, 10, 42, 54, 48) || Vector2.Distance(p, new Vector2(32, 53)) < 5;

    private static bool Box(Vector2 p, float x0, float y0, float x1, float y1) => p.X >= x0 && p.X <= x1 && p.Y >= y0 && p.Y <= y1;

    private static bool Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Side(Vector2 p, Vector2 a, Vector2 b) => (p.X - b.X) * (a.Y - b.Y) - (a.X - b.X) * (p.Y - b.Y);
        var d1 = Side(p, a, b);
        var d2 = Side(p, b, c);
        var d3 = Side(p, c, a);
        // Mixed signs mean outside, so either corner order works and edges count as inside; for
        // Play, (30, 32) gives -360 three times.
        return !((d1 < 0 || d2 < 0 || d3 < 0) && (d1 > 0 || d2 > 0 || d3 > 0));
    }

    private static Sprite Draw(string name, Func<Vector2, bool> inside) => MaskSprite.Draw(name, Size, inside);
}
