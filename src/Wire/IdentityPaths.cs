namespace TenvoraZuvo.Wire;

/// <summary>
/// The routes of the local identity stand-ins that play Google and Facebook, and the values both sides agree on.
/// They take no bearer token: they are the sign-in kits' stand-ins.
/// </summary>
public static class IdentityPaths
{
    public const string Google = "google";
    public const string Facebook = "facebook";

    /// <summary>The header every identity request carries: the key the back end made at its start (a request without it gets 404).</summary>
    public const string KeyHeader = "X-Identity-Key";

    /// <summary>GET lists the test identities, POST {"name", "email"} adds one: <c>/identity/{provider}/accounts</c>.</summary>
    public static string Accounts(string provider) => "/identity/" + provider + "/accounts";

    /// <summary>POST {"subject", "clientId"} gives {"code"}: a one-time server auth code.</summary>
    public const string GoogleCode = "/identity/google/code";

    /// <summary>POST {"subject", "permissions"} gives {"accessToken"}: a one-time access token.</summary>
    public const string FacebookToken = "/identity/facebook/token";

    /// <summary>The read permissions the Facebook provider asks for, in order.</summary>
    public static readonly IReadOnlyList<string> FacebookPermissions = ["public_profile", "email"];

    /// <summary>Google's fixed suffix of a client id.</summary>
    public const string GoogleClientIdSuffix = ".apps.googleusercontent.com";

    /// <summary>The default web client id of the Google stand-in, shared by the app's and the back end's settings.</summary>
    public const string DefaultGoogleWebClientId = "104729385610-k3v9q2m7x5b1n8c4r6t0w2y4u6i8o1p3" + GoogleClientIdSuffix;

    /// <summary>Longest display name of a test identity.</summary>
    public const int MaxNameLength = 64;
}
