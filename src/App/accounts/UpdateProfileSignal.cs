using TenvoraZuvo.App.Core;

namespace TenvoraZuvo.App.Accounts;

/// <summary>The cached nick or avatar of the signed-in user changed (or one of them is still empty); dispatched by <see cref="UserService"/>.</summary>
public sealed class UpdateProfileSignal : ASignal
{
}
