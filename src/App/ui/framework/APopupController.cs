namespace TenvoraZuvo.App.UI.Framework;

/// <summary>A popup over the standard <see cref="PopupProperties"/>.</summary>
public abstract class APopupController : APopupController<PopupProperties>
{
}
