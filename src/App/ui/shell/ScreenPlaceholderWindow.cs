using TenvoraZuvo.App.UI.Framework;

namespace TenvoraZuvo.App.UI.Shell;

/// <summary>
/// Stands in, under its own id, for a window that a later feature builds, so a flow that opens it visibly arrives:
/// a card naming the screen. The back key does nothing on it.
/// </summary>
public sealed class ScreenPlaceholderWindow : AWindowController
{
}
