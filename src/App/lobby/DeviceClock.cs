using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Shell;

namespace TenvoraZuvo.App.Lobby;

/// <summary>The device's own UTC clock (the time service's clock before any server correction), for the screens that judge by it.</summary>
internal static class DeviceClock
{
    // Find: the countdown widgets are made with the screens, before the services; until then the system clock counts.
    public static DateTimeOffset UtcNow => (ServiceProvider.Find<TimeService>()?.Clock ?? TimeProvider.System).GetUtcNow();
}
