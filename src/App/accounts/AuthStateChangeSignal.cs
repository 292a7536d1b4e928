using TenvoraZuvo.App.Core;

namespace TenvoraZuvo.App.Accounts;

/// <summary>(signed in): declared for the account screens; nothing dispatches it yet.</summary>
public sealed class AuthStateChangeSignal : ASignal<bool>
{
}
