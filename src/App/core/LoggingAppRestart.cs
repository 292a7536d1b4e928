using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App.Core;

/// <summary>Stands in for the account service's restart while there is none: writes the request to the engine log.</summary>
public sealed class LoggingAppRestart : IAppRestart
{
    public void Restart() => EngineLog.Warning("App restart requested (no account service yet).");
}
