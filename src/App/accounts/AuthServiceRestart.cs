using TenvoraZuvo.App.Core;

namespace TenvoraZuvo.App.Accounts;

/// <summary>The forced-update restart: <see cref="AuthService.Restart"/> of the registered auth service.</summary>
public sealed class AuthServiceRestart : IAppRestart
{
    public void Restart() => ServiceProvider.Require<AuthService>().Restart();
}
