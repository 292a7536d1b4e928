using TenvoraZuvo.App.Core;

namespace TenvoraZuvo.App.UI.Shell;

/// <summary>Shows a push message's body as the information toast, through <see cref="ShowToastSignal"/>. Main thread only.</summary>
public sealed class FrameNotificationScreens : INotificationScreens
{
    public void ShowInfoToast(string message) => Signals.Get<ShowToastSignal>().Dispatch(ToastType.Info, message);
}
