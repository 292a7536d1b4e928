using System.Numerics;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Quiz.Screens;

/// <summary>
/// The power-up icons, drawn in code once: a coloured disc with a white sign (a heart for the life, an arrow for the
/// skip, an eye for the peek, two halves for the 50/50), in one named set.
/// </summary>
public static class PowerUpSprites
{
    public const string Life = "lifeline-life";
    public const string Skip = "lifeline-skip";
    public const string Peek = "lifeline-sp";
    public const string TakeTwo = "lifeline-5050";

    private const int Size = 96;
    private const float Stroke = 7f;

    public static SpriteSet Atlas { get; } = new("powerups",
    [
        Draw(Life, Color.FromBytes(0xE0, 0x3E, 0x52), [(new(48, 70), new(26, 46)), (new(48, 70), new(70, 46)), (new(26, 46), new(34, 30)), (new(34, 30), new(48, 38)), (new(48, 38), new(62, 30)), (new(62, 30), new(70, 46))], 0),
        Draw(Skip, Color.FromBytes(0x2F, 0x80, 0xED), [(new(26, 48), new(68, 48)), (new(52, 32), new(68, 48)), (new(52, 64), new(68, 48))], 0),
        Draw(Peek, Color.FromBytes(0x27, 0xAE, 0x60), [(new(22, 48), new(48, 34)), (new(48, 34), new(74, 48)), (new(22, 48), new(48, 62)), (new(48, 62), new(74, 48))], 7),
        Draw(TakeTwo, Color.FromBytes(0xFF, 0xB3, 0x2E), [(new(48, 22), new(48, 74)), (new(26, 40), new(38, 40)), (new(58, 56), new(70, 56))], 0),
    ]);

    /// <summary>The sprite name of a power-up; "" for any other value (the set has no sprite for it).</summary>
    public static string NameOf(PowerUp powerUp) => powerUp switch
    {
        PowerUp.POWER_UP_LIFELINE => Life,
        PowerUp.POWER_UP_PASS => Skip,
        PowerUp.POWER_UP_SNEAK_PEAK => Peek,
        PowerUp.POWER_UP_TAKE_TWO => TakeTwo,
        _ => "",
    };

    private static Sprite Draw(string name, Color disc, (Vector2 From, Vector2 To)[] lines, float dot)
    {
        var pixels = new byte[Size * Size * 4];
        var centre = new Vector2(Size / 2f, Size / 2f);
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var inDisc = Math.Clamp(Size / 2f - Vector2.Distance(p, centre), 0, 1);
                var d = float.MaxValue;
                foreach (var (from, to) in lines) d = Math.Min(d, Distance(p, from, to));
                var sign = Math.Clamp(Stroke / 2 + 0.5f - d, 0, 1);
                if (dot > 0) sign = Math.Max(sign, Math.Clamp(dot + 0.5f - Vector2.Distance(p, centre), 0, 1));
                var i = (y * Size + x) * 4;
                pixels[i] = (byte)(255 * (disc.R + (1 - disc.R) * sign));
                pixels[i + 1] = (byte)(255 * (disc.G + (1 - disc.G) * sign));
                pixels[i + 2] = (byte)(255 * (disc.B + (1 - disc.B) * sign));
                pixels[i + 3] = (byte)(255 * inDisc);
            }
        }
        return new Sprite(new Texture2D(Size, Size, pixels) { Name = name }, name: name);
    }

    private static float Distance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + t * ab);
    }
}
