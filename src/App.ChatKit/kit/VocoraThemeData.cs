using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Text;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Chat.Kit;

/// <summary>One chat theme: 22 sprites, two fonts and four colours.</summary>
public sealed class VocoraThemeData
{
    public Sprite?[] Sprites { get; } = new Sprite?[22];

    public UiFont? BoldFont { get; set; }

    public UiFont? NormalFont { get; set; }

    public Color Primary { get; set; }

    public Color Secondary { get; set; }

    public Color Base_1 { get; set; }

    public Color Base_2 { get; set; }

    public Sprite? this[ThemeSprite sprite]
    {
        get => Sprites[(int)sprite];
        set => Sprites[(int)sprite] = value;
    }

    public Sprite? GetSprite(ThemeSprite sprite) =>
        (int)sprite is >= 0 and < 22 ? Sprites[(int)sprite] : Sprites[(int)ThemeSprite.ChannelBackground];

    public Color GetColor(ThemeColor color) => color switch
    {
        ThemeColor.Primary => Primary,
        ThemeColor.Secondary => Secondary,
        ThemeColor.Base_1 => Base_1,
        _ => Base_2,
    };

    public UiFont? GetFont(ThemeFont font) => font == ThemeFont.Bold ? BoldFont : NormalFont;
}
