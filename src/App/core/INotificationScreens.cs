namespace TenvoraZuvo.App.Core;

/// <summary>
/// What <see cref="NotificationService"/> shows: the information toast of a push message (<c>ShowToastSignal</c> with the
/// Info type), served by the shell's <c>FrameNotificationScreens</c>; tests record it.
/// Main thread only.
/// </summary>
public interface INotificationScreens
{
    void ShowInfoToast(string message);
}
