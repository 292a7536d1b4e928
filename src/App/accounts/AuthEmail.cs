using System.Text.RegularExpressions;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.App.Accounts;

/// <summary>
/// The e-mail provider ("email"): signs in with an e-mail address or phone number and a password the web site knows,
/// and registers new web-site accounts. The forms store what was typed under the entries below; the password lives
/// in the credential store for this run only.
/// </summary>
public sealed class AuthEmail : AWebSiteAuth
{
    // The provider's name; the stored e-mail's settings key reads alike.
    public const string NAME = "email";
    public const string KEY_EMAIL_ID = "authemail_email";
    public const string KEY_PASS_ID = "authemail_pass";
    public const string KEY_FIRST_NAME_ID = "authemail_firstName";
    public const string KEY_LAST_NAME_ID = "authemail_lastName";
    public const string KEY_PHONE_ID = "authemail_phone";

    private static readonly Regex _phone03 = new(Constants.Data.REGEX_PHONE_03, RegexOptions.CultureInvariant);

    public AuthEmail(WebSiteConnection connection) : base(NAME, connection)
    {
    }

    public bool signoutInProgress { get; private set; }

    protected override bool CompletesSignOutWhenUserLeaves => signoutInProgress;

    public override string GetDisplayName() => "Email";

    public override void AsyncInit()
    {
        InitWithClient();
    }

    public override void Shutdown() => DetachClient();

    public override void SignInAsync(bool silent)
    {
        if (silent)
        {
            SilentSignIn();
            return;
        }
        if (Client?.CurrentUser is { } current)
        {
            authId = current.UserId;
            // A player already signed in is not a new one, whatever an earlier sign-in of this run found.
            isNewUser = false;
            SignInAsyncDone(true, StatusSignIn);
            return;
        }
        Signals.Get<ShowSpinner>().Dispatch(true);
        string identifier = Preferences.GetString(KEY_EMAIL_ID);
        // Only a phone typed as "03…" is rewritten; an e-mail address that starts with "03" goes unchanged.
        string username = _phone03.IsMatch(identifier) ? Common.Utils.FixPhoneNumber(identifier) : identifier;
        string body = CompactJson(("username", username), ("password", Secrets.Get(KEY_PASS_ID)), ("platform", WebSitePaths.Platform));
        Settle(PostToSite(WebSitePaths.Login, body), Attempt.SignIn, response => HandleSignInReply(response, checkStatus: false));
    }

    public override void SignUpAsync(bool silent)
    {
        string body = CompactJson(
            ("email", Preferences.GetString(KEY_EMAIL_ID)),
            ("first_name", Preferences.GetString(KEY_FIRST_NAME_ID)),
            ("last_name", Preferences.GetString(KEY_LAST_NAME_ID)),
            ("password", Secrets.Get(KEY_PASS_ID)),
            ("phone", Common.Utils.FixPhoneNumber(Preferences.GetString(KEY_PHONE_ID))),
            ("platform", WebSitePaths.Platform));
        Signals.Get<ShowSpinner>().Dispatch(true);
        Settle(PostToSite(WebSitePaths.Register, body), Attempt.SignUp, RegisterReplied);
    }

    // The e-mail register answer carries no status to check, and every answer counts as a sign-up.
    private void RegisterReplied(Platform.Net.WebResponse response) => HandleSignUpReply(response, checkStatus: false, newAccountsOnly: false);

    public override void SignOutBinding() => signoutInProgress = true;

    public override void SignOutUnbinding() => signoutInProgress = false;
}
