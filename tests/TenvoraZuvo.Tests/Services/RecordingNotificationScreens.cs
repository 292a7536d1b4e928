using TenvoraZuvo.App.Core;

namespace TenvoraZuvo.Tests.Services;

/// <summary>Records the information toasts the notification service shows, in order.</summary>
public sealed class RecordingNotificationScreens : INotificationScreens
{
    public List<string> Toasts { get; } = new();

    public void ShowInfoToast(string message) => Toasts.Add(message);
}
