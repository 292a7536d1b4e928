using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Shell;

namespace TenvoraZuvo.App.Lobby;

/// <summary>The device's own UTC clock (the time service's clock before any server correction), for the screens that judge by it.</summary>
internal static class DeviceClock
{
    public static DateTimeOffset UtcNow => (ServiceProvider.Find<TimeService>()?.Clock ?? TimeProvider.System).GetUtcNow();
}
