namespace TenvoraZuvo.App.Core;

/// <summary>
/// Opens the one-button popup "GenericAlert". The screen frame serves it once the alert screens exist; until then the
/// request is only logged (<see cref="LoggingAlertPopup"/>). Main thread only.
/// </summary>
public interface IAlertPopup
{
    /// <summary>Opens the alert; its button and the back key run <paramref name="onConfirm"/>; touching outside closes it only when <paramref name="closeOnTouch"/>.</summary>
    void OpenGenericAlert(string title, string message, string buttonText, bool closeOnTouch, Action? onConfirm);
}
