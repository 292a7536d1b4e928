namespace TenvoraZuvo.App.UI.Framework;

/// <summary>A window over the standard <see cref="WindowProperties"/>.</summary>
public abstract class AWindowController : AWindowController<WindowProperties>
{
}
