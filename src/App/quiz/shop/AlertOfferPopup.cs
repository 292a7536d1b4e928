using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Shell;

namespace TenvoraZuvo.App.Quiz.Shop;

/// <summary>
/// The offer shown as the generic alert: the title, a line naming the web site, and "Okay" confirming; touching the
/// overlay only closes it. Stands in wherever the power-up offer popup is not registered.
/// </summary>
public sealed class AlertOfferPopup : IPowerUpOfferPopup
{
    public const string Message = "Get more power-ups on our web site.";
    public const string ConfirmText = "Okay";

    private readonly IAlertPopup _alerts;

    public AlertOfferPopup(IAlertPopup? alerts = null) => _alerts = alerts ?? new FrameAlertPopup();

    public void Open(PowerUp powerUp, string title, Action confirm) => _alerts.OpenGenericAlert(title, Message, ConfirmText, true, confirm);
}
