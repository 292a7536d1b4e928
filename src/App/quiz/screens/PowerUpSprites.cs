using System.Numerics;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Quiz.Screens;

/// <summary>
/// The power-up pictures, made once: a coloured disc with the power-up's white icon (a heart for the life, arrows for
/// the skip, an eye for the peek, a half-filled circle for the 50/50), in one named set.
/// </summary>
public static class PowerUpSprites
{
    public const string Life = "lifeline-life";
    public const string Skip = "lifeline-skip";
    public const string Peek = "lifeline-sp";
    public const string TakeTwo = "lifeline-5050";

    private const int Size = 96;
    private const int SignSize = 56;

    public static SpriteSet Atlas { get; } = new("powerups",
    [
        Draw(Life, Color.FromBytes(0xE0, 0x3E, 0x52), AppIcons.Life),
        Draw(Skip, Color.FromBytes(0x2F, 0x80, 0xED), AppIcons.Skip),
        Draw(Peek, Color.FromBytes(0x27, 0xAE, 0x60), AppIcons.Peek),
        Draw(TakeTwo, Color.FromBytes(0xFF, 0xB3, 0x2E), AppIcons.FiftyFifty),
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

    private static Sprite Draw(string name, Color disc, string icon)
    {
        var sign = AppIcons.Set.Has(icon) ? VectorIcon.Parse(AppIcons.Load(icon)!).Render(SignSize, SignSize) : new byte[SignSize * SignSize * 4];
        var pixels = new byte[Size * Size * 4];
        var centre = new Vector2(Size / 2f, Size / 2f);
        const int offset = (Size - SignSize) / 2;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var inDisc = Math.Clamp(Size / 2f - Vector2.Distance(p, centre), 0, 1);
                var (sx, sy) = (x - offset, y - offset);
                var white = sx >= 0 && sy >= 0 && sx < SignSize && sy < SignSize ? sign[(sy * SignSize + sx) * 4 + 3] / 255f : 0f;
                var i = (y * Size + x) * 4;
                pixels[i] = (byte)(255 * (disc.R + (1 - disc.R) * white));
                pixels[i + 1] = (byte)(255 * (disc.G + (1 - disc.G) * white));
                pixels[i + 2] = (byte)(255 * (disc.B + (1 - disc.B) * white));
                pixels[i + 3] = (byte)(255 * inDisc);
            }
        }
        return new Sprite(new Texture2D(Size, Size, pixels) { Name = name }, name: name);
    }
}
