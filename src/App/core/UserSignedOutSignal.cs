namespace TenvoraZuvo.App.Core;

/// <summary>The player's stay ends (a logout, a refused session or a restart); the per-user services release, in their order.</summary>
public sealed class UserSignedOutSignal : ASignal
{
}
