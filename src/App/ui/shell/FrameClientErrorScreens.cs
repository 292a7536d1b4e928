using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;

namespace TenvoraZuvo.App.UI.Shell;

/// <summary>
/// Shows the callable-error screens for real: the failure toast through <see cref="ShowToastSignal"/>, the alerts
/// through the screen frame. Before the frame exists an alert request is only written to the engine log. Main thread only.
/// </summary>
public sealed class FrameClientErrorScreens : IClientErrorScreens
{
    public void ShowFailureToast(string message) => Signals.Get<ShowToastSignal>().Dispatch(ToastType.Failure, message);

    public void OpenGenericAlert(string title, string message, string buttonText, bool closeOnTouch, Action? onConfirm)
    {
        if (!UIFrame.HasInstance)
        {
            Logger.LogEngineWarning("GenericAlert requested before the screen frame exists: " + title);
            return;
        }
        UIFrame.Instance.OpenPopup(Constants.View.VIEW_ALERT, new AlertViewProperties(title, message, buttonText, onConfirm, closeOnTouch));
    }

    public void OpenTwoButtonAlert(string title, string message, string confirmButtonText, Action? onConfirm, string cancelButtonText, Action? onCancel)
    {
        if (!UIFrame.HasInstance)
        {
            Logger.LogEngineWarning("GenericTwoButtonAlert requested before the screen frame exists: " + title);
            return;
        }
        UIFrame.Instance.OpenPopup(Constants.View.VIEW_TWO_BUTTON_ALERT,
            new TwoButtonAlertViewProperties(title, message, confirmButtonText, onConfirm, cancelButtonText, onCancel));
    }
}
