using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;

namespace TenvoraZuvo.App.Quiz;

/// <summary>The request of "GetMorePowerupPopup": which power-up, the title, and what its confirm button does.</summary>
[Serializable]
public class GetMorePowerupProperties : PopupProperties
{
    public PowerUp powerUp;
    public string title;
    public Action? confirmAction;

    public GetMorePowerupProperties(PowerUp powerUp, string title, Action? confirmAction)
    {
        this.powerUp = powerUp;
        this.title = title;
        this.confirmAction = confirmAction;
    }
}
