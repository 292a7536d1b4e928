using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;

namespace TenvoraZuvo.App.Accounts;

/// <summary>
/// The request of the power-up confirmation popup "LifelineConfirmationPopup": which power-up, whether the offer is
/// forced (the confirm label counts down and the popup cancels itself before the state's time runs out), the message,
/// and the two buttons with their actions (confirm runs confirmAction, cancel runs cancelAction).
/// </summary>
[Serializable]
public class LifeLineConfirmationPopupProperties : PopupProperties
{
    public PowerUp powerUp;
    public bool forceUse;
    public string message;
    public string confirmButtonText;
    public Action? confirmAction;
    public string cancelButtonText;
    public Action? cancelAction;

    public LifeLineConfirmationPopupProperties(PowerUp powerUp, bool forceUse, string message, string confirmButtonText, Action? confirmAction,
        string cancelButtonText, Action? cancelAction)
    {
        this.powerUp = powerUp;
        this.forceUse = forceUse;
        this.message = message;
        this.confirmButtonText = confirmButtonText;
        this.confirmAction = confirmAction;
        this.cancelButtonText = cancelButtonText;
        this.cancelAction = cancelAction;
    }
}
