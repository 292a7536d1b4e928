namespace TenvoraZuvo.App.UI.Shell;

/// <summary>The request of "GenericAlert": its texts, the confirm action (may be none) and whether a touch on the overlay closes it.</summary>
[Serializable]
public class AlertViewProperties : AAlertViewProperties
{
    public bool closeOnTouch;

    /// <summary>The popup defaults (hidden on foreground loss, ForceForeground, held values kept), then the given values.</summary>
    public AlertViewProperties(string title, string message, string confirmButtonText, Action? confirmAction, bool closeOnTouch)
        : base(title, message, confirmButtonText, confirmAction) => this.closeOnTouch = closeOnTouch;
}
