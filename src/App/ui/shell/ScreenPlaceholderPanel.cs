using TenvoraZuvo.App.UI.Framework;

namespace TenvoraZuvo.App.UI.Shell;

/// <summary>Stands in, under its own id, for a panel that a later feature builds: a card naming the screen.</summary>
public sealed class ScreenPlaceholderPanel : APanelController
{
}
