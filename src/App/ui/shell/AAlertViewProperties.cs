using TenvoraZuvo.App.UI.Framework;

namespace TenvoraZuvo.App.UI.Shell;

/// <summary>What the three alert requests share: the popup defaults, the texts and the confirm action (may be none).</summary>
[Serializable]
public abstract class AAlertViewProperties : PopupProperties, IAlertViewProperties
{
    public string title;
    public string message;
    public string confirmButtonText;
    public Action? confirmAction;

    /// <summary>The popup defaults (hidden on foreground loss, ForceForeground, held values kept), then the given values.</summary>
    protected AAlertViewProperties(string title, string message, string confirmButtonText, Action? confirmAction)
    {
        this.title = title;
        this.message = message;
        this.confirmButtonText = confirmButtonText;
        this.confirmAction = confirmAction;
    }

    string IAlertViewProperties.Title => title;
    string IAlertViewProperties.Message => message;
    string IAlertViewProperties.ConfirmButtonText => confirmButtonText;
    Action? IAlertViewProperties.ConfirmAction => confirmAction;
}
