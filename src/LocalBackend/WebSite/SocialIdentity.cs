namespace TenvoraZuvo.LocalBackend.WebSite;

/// <summary>Who a confirmed social credential belongs to: the provider's subject, and its e-mail when it gives one.</summary>
public sealed record SocialIdentity(string Subject, string? Email);
