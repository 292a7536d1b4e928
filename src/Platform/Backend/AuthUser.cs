namespace TenvoraZuvo.Platform.Backend;

/// <summary>
/// A signed-in user of the back end, with its creation and last sign-in times (milliseconds since the Unix epoch;
/// equal only after the user's first sign-in). Two records of the same sign-in compare equal.
/// </summary>
public sealed record AuthUser(string UserId, ulong CreationTimestamp = 0, ulong LastSignInTimestamp = 0);
