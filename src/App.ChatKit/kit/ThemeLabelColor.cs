using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Chat.Kit;

/// <summary>Gives the label on its object the theme colour, keeping the label's own alpha, once.</summary>
public sealed class ThemeLabelColor : Component
{
    public ThemeColor Color;

    public static Color? GetThemeColor(ThemeColor color) => VocoraTheme.VocoraThemeData?.GetColor(color);

    protected override void Start()
    {
        var label = GetComponent<Label>();
        if (GetThemeColor(Color) is not { } c || label == null) return;
        label.Color = new Color(c.R, c.G, c.B, label.Color.A);
    }
}
