namespace TenvoraZuvo.App.Core;

/// <summary>
/// Restarts the app's session: releases the per-user services, hides every screen and opens the start screen again
/// (the account service's restart). Until that service exists the request is only logged (<see cref="LoggingAppRestart"/>).
/// </summary>
public interface IAppRestart
{
    void Restart();
}
