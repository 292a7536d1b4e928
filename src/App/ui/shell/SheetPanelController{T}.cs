using TenvoraZuvo.App.UI.Framework;

namespace TenvoraZuvo.App.UI.Shell;

/// <summary>
/// Base of the lobby's sheets (<see cref="ScreenLayouts.Sheet"/>): the panel lies in the tab bar's layer and is moved
/// after everything there each time it shows, so its dim covers the tab bar too and takes every tap around the card;
/// the dim does nothing with a tap. Main thread only.
/// </summary>
public abstract class SheetPanelController<T> : APanelController<T>
    where T : class, IPanelProperties
{
    public override PanelPriority Priority => PanelPriority.Prioritary;

    // Panels of one layer draw in sibling order; the sheet opened last is the one on top.
    protected override void HierarchyFixOnShow() => GameObject.SetAsLastSibling();
}
