namespace TenvoraZuvo.App.Core;

/// <summary>
/// Restarts the app's session: releases the per-user services, hides every screen and opens the start screen again
/// (the auth service's restart, which the start-up composition hands to the services that need it).
/// </summary>
public interface IAppRestart
{
    void Restart();
}
