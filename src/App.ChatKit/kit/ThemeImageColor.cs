using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Chat.Kit;

/// <summary>Gives the image on its object the theme colour, keeping the image's own alpha, once.</summary>
public sealed class ThemeImageColor : Component
{
    public ThemeColor Color;

    public static Color? GetThemeColor(ThemeColor color) => VocoraTheme.VocoraThemeData?.GetColor(color);

    protected override void Start()
    {
        var image = GetComponent<Image>();
        if (GetThemeColor(Color) is not { } c || image == null) return;
        image.Color = new Color(c.R, c.G, c.B, image.Color.A);
    }
}
