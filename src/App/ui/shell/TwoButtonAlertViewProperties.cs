using TenvoraZuvo.App.UI.Framework;

namespace TenvoraZuvo.App.UI.Shell;

/// <summary>The request of "GenericTwoButtonAlert": its texts and the cancel and confirm actions (each may be none).</summary>
[Serializable]
public class TwoButtonAlertViewProperties : PopupProperties, IAlertViewProperties
{
    public string title;
    public string message;
    public string confirmButtonText;
    public string cancelButtonText;
    public Action? cancelAction;
    public Action? confirmAction;

    /// <summary>The popup defaults (hidden on foreground loss, ForceForeground, held values kept), then the given values.</summary>
    public TwoButtonAlertViewProperties(string title, string message, string confirmButtonText, Action? confirmAction, string cancelButtonText, Action? cancelAction)
    {
        this.title = title;
        this.message = message;
        this.confirmButtonText = confirmButtonText;
        this.confirmAction = confirmAction;
        this.cancelButtonText = cancelButtonText;
        this.cancelAction = cancelAction;
    }

    string IAlertViewProperties.Title => title;
    string IAlertViewProperties.Message => message;
    string IAlertViewProperties.ConfirmButtonText => confirmButtonText;
    Action? IAlertViewProperties.ConfirmAction => confirmAction;
}
