namespace TenvoraZuvo.App.UI.Framework;

/// <summary>A screen of the popup layer.</summary>
public interface IPopupController : IUIScreenController
{
    bool HideOnForegroundLost { get; }

    PopupPriority PopupPriority { get; }
}
