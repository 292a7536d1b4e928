/*
 * Ticks the toggle of the theme in use at start, then writes a newly ticked theme to the shared
 * VocoraTheme.
 */
using TenvoraZuvo.App.Chat.Kit;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;
using TenvoraZuvo.App.Chat;
using TenvoraZuvo.App.Chat.Screens;

namespace TenvoraZuvo.Dev.Samples;

/// <summary>Picks the chat theme: a toggle per theme; widgets already themed keep their look.</summary>
public sealed class ThemeSelectorScript : Component
{
    public List<(Toggle Toggle, VocoraThemeData Theme)> themes = new();

    protected override void Start()
    {
        foreach (var (toggle, theme) in themes)
        {
            // Compares by reference: a separate theme object with equal values stays unticked.
            toggle.SetIsOnWithoutNotify(ReferenceEquals(theme, VocoraTheme.VocoraThemeData));
            var chosen = theme;
            toggle.OnValueChanged.AddListener(on =>
            {
                // Switching off changes nothing, so the last chosen theme remains.
                if (on) VocoraTheme.VocoraThemeData = chosen;
            });
        }
    }
}
