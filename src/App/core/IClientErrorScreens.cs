namespace TenvoraZuvo.App.Core;

/// <summary>
/// What <see cref="ClientErrorService"/> shows: the failure toast and the two alerts (served by the shell's
/// <c>FrameClientErrorScreens</c>; tests record them). Main thread only.
/// </summary>
public interface IClientErrorScreens
{
    /// <summary>A failure toast (<c>ShowToastSignal</c> with the Failure type) with <paramref name="message"/>.</summary>
    void ShowFailureToast(string message);

    /// <summary>
    /// The popup "GenericAlert": its button and the back key close it and then run <paramref name="onConfirm"/>;
    /// touching outside closes it without any action, and only when <paramref name="closeOnTouch"/>.
    /// </summary>
    void OpenGenericAlert(string title, string message, string buttonText, bool closeOnTouch, Action? onConfirm);

    /// <summary>
    /// The popup "GenericTwoButtonAlert": the confirm button closes it and runs <paramref name="onConfirm"/>; the cancel
    /// button, the back key and a touch outside close it and run <paramref name="onCancel"/>.
    /// </summary>
    void OpenTwoButtonAlert(string title, string message, string confirmButtonText, Action? onConfirm, string cancelButtonText, Action? onCancel);
}
