namespace TenvoraZuvo.App.UI.Framework;

/// <summary>A panel over the standard <see cref="PanelProperties"/>.</summary>
public abstract class APanelController : APanelController<PanelProperties>
{
}
