namespace TenvoraZuvo.App.Core;

/// <summary>
/// What <see cref="NotificationService"/> shows: the information toast of a push message (<c>ShowToastSignal</c> with the
/// Info type). The toast panel serves it once it exists; until then <see cref="LoggingNotificationScreens"/> only logs.
/// Main thread only.
/// </summary>
public interface INotificationScreens
{
    void ShowInfoToast(string message);
}
