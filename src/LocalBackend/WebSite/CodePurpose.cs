namespace TenvoraZuvo.LocalBackend.WebSite;

/// <summary>What a one-time code proves; the stored and reported names are the wire texts below.</summary>
public enum CodePurpose
{
    PhoneVerification,
    PasswordRecovery,
}
