namespace TenvoraZuvo.App.UI.Shell;

/// <summary>The request of "GenericAnimationAlert": its texts and the confirm action (may be none).</summary>
[Serializable]
public class AlertViewViewAnimationProperties : AAlertViewProperties
{
    /// <summary>The popup defaults (hidden on foreground loss, ForceForeground, held values kept), then the given values.</summary>
    public AlertViewViewAnimationProperties(string title, string message, string confirmButtonText, Action? confirmAction)
        : base(title, message, confirmButtonText, confirmAction)
    {
    }
}
