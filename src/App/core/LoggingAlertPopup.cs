using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App.Core;

/// <summary>Stands in for the alert screen while there is none: writes the request to the engine log and opens nothing.</summary>
public sealed class LoggingAlertPopup : IAlertPopup
{
    public void OpenGenericAlert(string title, string message, string buttonText, bool closeOnTouch, Action? onConfirm) =>
        EngineLog.Warning("GenericAlert requested (no alert screen yet): " + title + " / " + message + " [" + buttonText + "]");
}
