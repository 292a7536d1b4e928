using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App.Core;

/// <summary>Start-up screen calls while there is no screen frame: each call is written to the engine log.</summary>
public sealed class LoggingStartupScreens : IStartupScreens
{
    public void CreateUIInstance(bool instanceAndRegisterScreens) =>
        EngineLog.Info("Startup screens: CreateUIInstance(" + instanceAndRegisterScreens + ")");

    public void OpenWindow(string screenId) => EngineLog.Info("Startup screens: OpenWindow " + screenId);

    public void ShowPanel(string screenId) => EngineLog.Info("Startup screens: ShowPanel " + screenId);
}
