using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Chat.Kit;

/// <summary>Gives the image on its object the theme's sprite, once.</summary>
public sealed class ThemeImage : Component
{
    public ThemeSprite Sprite;

    public static Sprite? GetThemeSprite(ThemeSprite sprite) => VocoraTheme.VocoraThemeData?.GetSprite(sprite);

    protected override void Start()
    {
        var image = GetComponent<Image>();
        if (VocoraTheme.VocoraThemeData == null || image == null) return;
        image.Sprite = GetThemeSprite(Sprite);
    }
}
