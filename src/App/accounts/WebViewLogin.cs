using System.Security.Cryptography;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.App.Accounts;

/// <summary>
/// What both web-view providers share: the login page address with a random "state" per attempt, the callback's
/// scheme and path, and the code exchange request ({"authCode"}, cut to 30 characters, signed).
/// </summary>
public static class WebViewLogin
{
    public const string SCHEME = "tenvoraquiz";
    public const string CallbackPath = "callback";
    public const int MaxCodeLength = 30;

    /// <summary>A new random state for one attempt.</summary>
    public static string NewState() => RandomNumberGenerator.GetHexString(32, lowercase: true);

    /// <summary>The login page with the attempt's state.</summary>
    public static string LoginPage(string baseUrl, string state) => baseUrl + "&state=" + Uri.EscapeDataString(state);

    /// <summary>Whether the callback carries exactly the attempt's state.</summary>
    public static bool StateHolds(IReadOnlyDictionary<string, string>? args, string? expected) =>
        expected is { Length: > 0 } && args is not null && args.TryGetValue("state", out var given)
        && CryptographicOperations.FixedTimeEquals(System.Text.Encoding.UTF8.GetBytes(given), System.Text.Encoding.UTF8.GetBytes(expected));

    public static string Cut(string code) => code.Length > MaxCodeLength ? code[..MaxCodeLength] : code;

    /// <summary>Sends the code exchange; the callback gets the reply text and the error.</summary>
    public static void Exchange(RestService rest, string endpoint, string secret, string code, Action<string?, Exception?> callback)
    {
        ArgumentNullException.ThrowIfNull(rest);
        string json = AWebSiteAuth.CompactJson(("authCode", Cut(code)));
        var headers = new Dictionary<string, string> { ["Authorization"] = WebSitePaths.HmacPrefix + Common.Utils.GenerateHmac(json, secret) };
        rest.Post(endpoint, Constants.App.URL_PATH_AUTH, json, headers, callback);
    }
}
