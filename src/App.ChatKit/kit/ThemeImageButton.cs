using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App.Chat.Kit;

/// <summary>Gives a sprite-swap button the theme's sprites: pressed and highlighted deactivated, disabled activated.</summary>
public sealed class ThemeImageButton : Component
{
    public ThemeSprite ActivatedSprite;
    public ThemeSprite DeactivatedSprite;

    protected override void Start()
    {
        var swap = GetComponent<VocoraSpriteSwap>();
        if (VocoraTheme.VocoraThemeData == null || swap == null) return;
        swap.highlightedSprite = ThemeImage.GetThemeSprite(DeactivatedSprite);
        swap.pressedSprite = ThemeImage.GetThemeSprite(DeactivatedSprite);
        swap.disabledSprite = ThemeImage.GetThemeSprite(ActivatedSprite);
        swap.Apply();
    }
}
