using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App.Core;

/// <summary>
/// Stands in for toasts and alerts while there are none: writes each request to the engine log and shows nothing.
/// No alert ever confirms, so after one "Oops" alert no further one is requested until the flag is reset.
/// </summary>
public sealed class LoggingClientErrorScreens : IClientErrorScreens
{
    public void ShowFailureToast(string message) => EngineLog.Warning("Failure toast (no toast screen yet): " + message);

    public void OpenGenericAlert(string title, string message, string buttonText, bool closeOnTouch, Action? onConfirm) =>
        EngineLog.Warning("GenericAlert requested (no alert screen yet): " + title + " / " + message + " [" + buttonText + "]");

    public void OpenTwoButtonAlert(string title, string message, string confirmButtonText, Action? onConfirm, string cancelButtonText, Action? onCancel) =>
        EngineLog.Warning("GenericTwoButtonAlert requested (no alert screen yet): " + title + " / " + message
            + " [" + confirmButtonText + "] [" + cancelButtonText + "]");
}
