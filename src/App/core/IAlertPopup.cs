namespace TenvoraZuvo.App.Core;

/// <summary>
/// Opens the one-button popup "GenericAlert" (served by the shell's <c>FrameAlertPopup</c>; tests record it).
/// Main thread only.
/// </summary>
public interface IAlertPopup
{
    /// <summary>Opens the alert; its button and the back key run <paramref name="onConfirm"/>; touching outside closes it only when <paramref name="closeOnTouch"/>.</summary>
    void OpenGenericAlert(string title, string message, string buttonText, bool closeOnTouch, Action? onConfirm);
}
