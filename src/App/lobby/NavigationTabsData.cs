using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Lobby;

/// <summary>One tab of the tab bar, filled in its template: the icon and label take one of the two colours.</summary>
public sealed class NavigationTabsData
{
    public Image? Icon { get; set; }

    public Label? Label { get; set; }

    public UIButton? Button { get; set; }

    public Color InactiveColor { get; set; } = Color.White;

    public Color ActiveColor { get; set; } = Color.White;

    /// <summary>Gives the icon and the label the active or the inactive colour.</summary>
    public void Paint(bool active)
    {
        var color = active ? ActiveColor : InactiveColor;
        if (Icon != null) Icon.Color = color;
        if (Label != null) Label.Color = color;
    }
}
