using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App.Core;

/// <summary>Stands in for the toast panel while there is none: writes the toast to the engine log and shows nothing.</summary>
public sealed class LoggingNotificationScreens : INotificationScreens
{
    public void ShowInfoToast(string message) => EngineLog.Info("Info toast requested (no toast panel yet): " + message);
}
