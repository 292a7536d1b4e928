using TenvoraZuvo.App.UI.Framework;

namespace TenvoraZuvo.App.UI.Shell;

/// <summary>The request of "GenericAlert": its texts, the confirm action (may be none) and whether a touch on the overlay closes it.</summary>
[Serializable]
public class AlertViewProperties : PopupProperties, IAlertViewProperties
{
    public string title;
    public string message;
    public string confirmButtonText;
    public Action? confirmAction;
    public bool closeOnTouch;

    /// <summary>The popup defaults (hidden on foreground loss, ForceForeground, held values kept), then the given values.</summary>
    public AlertViewProperties(string title, string message, string confirmButtonText, Action? confirmAction, bool closeOnTouch)
    {
        this.title = title;
        this.message = message;
        this.confirmButtonText = confirmButtonText;
        this.confirmAction = confirmAction;
        this.closeOnTouch = closeOnTouch;
    }

    string IAlertViewProperties.Title => title;
    string IAlertViewProperties.Message => message;
    string IAlertViewProperties.ConfirmButtonText => confirmButtonText;
    Action? IAlertViewProperties.ConfirmAction => confirmAction;
}
