namespace TenvoraZuvo.LocalBackend.WebSite;

/// <summary>
/// A web-site account: its login (an e-mail as typed, a "+92…" phone, or provider:subject for a social
/// account), the phone given at sign-up, the verified phone, and the platform user id once one was made.
/// </summary>
public sealed record StoredAccount(long Id, string Login, string ContactPhone, string? VerifiedPhone, string PasswordHash, string? Uid);
