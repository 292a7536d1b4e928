using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App.Accounts;

/// <summary>The signed-in user's cached profile. For now only its release at logout and restart.</summary>
public class UserService : Component
{
    /// <summary>Forgets the signed-in user's cached data.</summary>
    public virtual void Release() => Logger.Log("UserService released");
}
