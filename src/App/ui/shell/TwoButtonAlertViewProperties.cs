namespace TenvoraZuvo.App.UI.Shell;

/// <summary>The request of "GenericTwoButtonAlert": its texts and the cancel and confirm actions (each may be none).</summary>
[Serializable]
public class TwoButtonAlertViewProperties : AAlertViewProperties
{
    public string cancelButtonText;
    public Action? cancelAction;

    /// <summary>The popup defaults (hidden on foreground loss, ForceForeground, held values kept), then the given values.</summary>
    public TwoButtonAlertViewProperties(string title, string message, string confirmButtonText, Action? confirmAction, string cancelButtonText, Action? cancelAction)
        : base(title, message, confirmButtonText, confirmAction)
    {
        this.cancelButtonText = cancelButtonText;
        this.cancelAction = cancelAction;
    }
}
