using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Text;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Chat.Kit;

/// <summary>Gives the label on its object the theme's font, once.</summary>
public sealed class ThemeLabel : Component
{
    public ThemeFont Font;

    public static UiFont? GetThemeFont(ThemeFont font) => VocoraTheme.VocoraThemeData?.GetFont(font);

    protected override void Start()
    {
        var label = GetComponent<Label>();
        if (VocoraTheme.VocoraThemeData == null || label == null) return;
        label.Font = GetThemeFont(Font);
    }
}
