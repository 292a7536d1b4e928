using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;

namespace TenvoraZuvo.App.UI.Shell;

/// <summary>Opens "GenericAlert" through the screen frame; before the frame exists the request is only written to the engine log. Main thread only.</summary>
public sealed class FrameAlertPopup : IAlertPopup
{
    public void OpenGenericAlert(string title, string message, string buttonText, bool closeOnTouch, Action? onConfirm)
    {
        if (!UIFrame.HasInstance)
        {
            Logger.LogEngineWarning("GenericAlert requested before the screen frame exists: " + title);
            return;
        }
        UIFrame.Instance.OpenPopup(Constants.View.VIEW_ALERT, new AlertViewProperties(title, message, buttonText, onConfirm, closeOnTouch));
    }
}
