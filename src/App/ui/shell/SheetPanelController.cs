using TenvoraZuvo.App.UI.Framework;

namespace TenvoraZuvo.App.UI.Shell;

/// <summary>A sheet over the standard <see cref="PanelProperties"/>.</summary>
public abstract class SheetPanelController : SheetPanelController<PanelProperties>
{
}
