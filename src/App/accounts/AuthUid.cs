using System.Security.Cryptography;
using System.Text;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Backend;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.App.Accounts;

/// <summary>
/// The test-id provider ("uid"): sends the stored "authuid_uid" with the two fixed test values to the
/// server-to-server route, which answers a custom token only when its test switch is on and the values are its own.
/// Never registered: a user id is public, so this form must never sign anyone in outside a test set-up.
/// </summary>
public sealed class AuthUid : AWebSiteAuth
{
    public const string NAME = "uid";
    public const string KEY_UID = "authuid_uid";

    private readonly RestService _rest;
    private readonly Func<string> _endpoint;
    private readonly string _testEmail;
    private readonly string _testPhone;

    /// <param name="endpoint">The server-to-server base, ending in "/tenvoraS2S".</param>
    public AuthUid(WebSiteConnection connection, RestService rest, Func<string> endpoint, string testEmail, string testPhone) : base(NAME, connection)
    {
        _rest = rest;
        _endpoint = endpoint;
        _testEmail = testEmail;
        _testPhone = testPhone;
    }

    public bool signoutInProgress { get; private set; }

    protected override bool CompletesSignOutWhenUserLeaves => signoutInProgress;

    public override string GetDisplayName() => "UID";

    public override void AsyncInit()
    {
        InitWithClient();
    }

    public override void Shutdown() => DetachClient();

    public override void SignInAsync(bool silent)
    {
        if (SignInHeldUser()) return;
        string json = CompactJson(("uid", Preferences.GetString(KEY_UID)), ("email", _testEmail), ("phoneNumber", _testPhone));
        var headers = new Dictionary<string, string> { ["Authorization"] = WebSitePaths.HmacPrefix + GenerateHmac(json, Connection.Secret()) };
        _rest.Post(_endpoint(), Constants.App.URL_PATH_AUTH, json, headers, (text, error) =>
        {
            if (error is not null || string.IsNullOrEmpty(text))
            {
                if (SignInReplies.MessageOf(text) is { } message) Signals.Get<ShowToastSignal>().Dispatch(ToastType.Failure, message);
                SignInAsyncDone(false, error?.Message ?? "");
                return;
            }
            SignInWithTestToken(text);
        });
    }

    private void SignInWithTestToken(string token) =>
        SignInWithCustomToken(Client ?? Connection.AuthClient(), token, Connection.ToMainThread, keepsSignInTime: true);

    /// <summary>Base64 of HMAC-SHA256 over the UTF-8 body, keyed with the UTF-8 key (as <c>Common.Utils.GenerateHmac</c>).</summary>
    public static string GenerateHmac(string json, string secretKey) =>
        Convert.ToBase64String(HMACSHA256.HashData(Encoding.UTF8.GetBytes(secretKey), Encoding.UTF8.GetBytes(json)));

    /// <summary>Does nothing and never completes.</summary>
    public override void SignUpAsync(bool silent)
    {
    }

    public override void SignOutBinding() => signoutInProgress = true;

    public override void SignOutUnbinding() => signoutInProgress = false;
}
