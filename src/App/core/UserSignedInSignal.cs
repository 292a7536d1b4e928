namespace TenvoraZuvo.App.Core;

/// <summary>(user id): a sign-in completed; the per-user services start, in their order, before anything else hears it.</summary>
public sealed class UserSignedInSignal : ASignal<string>
{
}
