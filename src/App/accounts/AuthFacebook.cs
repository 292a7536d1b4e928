using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Identity;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.App.Accounts;

/// <summary>
/// The Facebook provider ("facebook"): the kit logs in with the read permissions "public_profile" and "email" and
/// yields an access token, which the web site's social login exchanges; then the shared tail. The kit's later
/// initialisation completes this provider's; while its screens hide the app, the time scale is 0.
/// </summary>
public sealed class AuthFacebook : AWebSiteAuth
{
    public const string NAME = "facebook";
    // Each provider's own failure text; they read alike.
    public const string TextFailedToLogin = "Failed to login";
    public const string LogInitFailed = "Failed to Initialize the Facebook SDK";

    public AuthFacebook(WebSiteConnection connection) : base(NAME, connection)
    {
    }

    public override string GetDisplayName() => "Facebook";

    public override void AsyncInit()
    {
        AttachClient();
        var kit = Connection.Facebook();
        if (kit is null)
        {
            Logger.LogEngine(LogInitFailed);
            AsyncInitDone(false);
            return;
        }
        if (!kit.IsInitialized)
        {
            kit.Init(InitCallback, OnHideApp);
            return;
        }
        kit.ActivateApp();
        AsyncInitDone(kit.IsInitialized);
    }

    public void InitCallback()
    {
        var kit = Connection.Facebook();
        if (kit is { IsInitialized: true })
        {
            kit.ActivateApp();
            AsyncInitDone(true);
            return;
        }
        Logger.LogEngine(LogInitFailed);
        AsyncInitDone(false);
    }

    /// <summary>While the kit's screens hide the app (false) scaled time stands still; shown again (true), it runs.</summary>
    public static void OnHideApp(bool isGameShown) => Time.TimeScale = isGameShown ? 1f : 0f;

    public override void Shutdown() => DetachClient();

    public override void SignInAsync(bool silent)
    {
        if (silent)
        {
            SilentSignIn();
            return;
        }
        SignInFacebook((ok, text) =>
        {
            if (ok) SignInExternal(SocialLoginBody("access_token", text, "facebook"), checkStatus: false);
            else SignInAsyncDone(false, text);
        });
    }

    public override void SignUpAsync(bool silent) =>
        SignInFacebook((ok, text) =>
        {
            if (ok) SignUpExternal(SocialLoginBody("access_token", text, "facebook"), checkStatus: false);
            else SignUpAsyncDone(false, TextFailedToLogin);
        });

    /// <summary>Obtains an access token: <paramref name="onDone"/> gets (true, token) or (false, the login's error text).</summary>
    public void SignInFacebook(Action<bool, string> onDone)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        var kit = Connection.Facebook();
        if (kit is null)
        {
            onDone(false, FacebookKit.UnavailableMessage);
            return;
        }
        if (kit.IsLoggedIn) kit.LogOut();
        kit.LogInWithReadPermissions(IdentityPaths.FacebookPermissions, result =>
        {
            if (kit.IsLoggedIn && kit.CurrentAccessToken is { } token) onDone(true, token.TokenString);
            else onDone(false, result.Error);
        });
    }

    public override void SignOutAsync()
    {
        var kit = Connection.Facebook();
        if (kit is { IsLoggedIn: true }) kit.LogOut();
        base.SignOutAsync();
    }

    public override void SignOutBinding()
    {
    }

    public override void SignOutUnbinding()
    {
    }
}
