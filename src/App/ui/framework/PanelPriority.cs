namespace TenvoraZuvo.App.UI.Framework;

/// <summary>Chooses the parent a panel is placed under, and so what it draws above.</summary>
public enum PanelPriority
{
    None = 0,
    Prioritary = 1,
    Tutorial = 2,
    Blocker = 3,
}
