namespace TenvoraZuvo.Platform.Identity;

/// <summary>What a Google sign-in asks for.</summary>
public sealed class GoogleSignInConfiguration
{
    public bool RequestEmail { get; set; }

    public bool RequestAuthCode { get; set; }

    public string WebClientId { get; set; } = "";

    public bool UseGameSignIn { get; set; }
}
