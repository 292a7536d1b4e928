using System.Text;
using TenvoraZuvo.Platform.Identity;

namespace TenvoraZuvo.App.Accounts;

/// <summary>
/// The Apple provider ("apple"): the Apple kit's identity token goes to the web site's social login. Never
/// registered; on the desktop the kit is unsupported, so no manager is made and the provider reports
/// <c>initialized</c> false. A credential that is not an Apple-ID credential ends the attempt with "Failed to login".
/// </summary>
public sealed class AuthApple : AWebSiteAuth
{
    public const string NAME = "apple";
    public const string TextFailedToLogin = "Failed to login";

    private readonly IAppleSignInKit _kit;
    private IAppleAuthManager? _manager;

    public AuthApple(WebSiteConnection connection, IAppleSignInKit? kit = null) : base(NAME, connection) => _kit = kit ?? new DesktopAppleSignInKit();

    public override string GetDisplayName() => "Apple";

    public override void AsyncInit()
    {
        AttachClient();
        if (_kit.IsCurrentPlatformSupported)
        {
            _manager = _kit.CreateManager();
            AsyncInitDone(true);
        }
        else AsyncInitDone(false);
    }

    public override void Tick() => _manager?.Update();

    public override void Shutdown() => DetachClient();

    public override void SignInAsync(bool silent)
    {
        if (silent)
        {
            SilentSignIn();
            return;
        }
        SignInApple((ok, text) =>
        {
            if (ok) SignInExternal(SocialLoginBody("access_token", text, "apple-id"), checkStatus: false);
            else SignInAsyncDone(false, text);
        });
    }

    public override void SignUpAsync(bool silent) =>
        SignInApple((ok, text) =>
        {
            if (ok) SignUpExternal(SocialLoginBody("access_token", text, "apple-id"), checkStatus: false);
            else SignUpAsyncDone(false, TextFailedToLogin);
        });

    /// <summary>Obtains the identity token as the text of its UTF-8 bytes; a credential of another kind gives (false, "Failed to login").</summary>
    public void SignInApple(Action<bool, string> onDone)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        if (_manager is null)
        {
            onDone(false, TextFailedToLogin);
            return;
        }
        _manager.LoginWithAppleId(AppleLoginOptions.IncludeFullName | AppleLoginOptions.IncludeEmail,
            credential =>
            {
                if (credential is AppleIdCredential appleId) onDone(true, Encoding.UTF8.GetString(appleId.IdentityToken));
                else onDone(false, TextFailedToLogin);
            },
            error => onDone(false, error.ToString()));
    }

    public override void SignOutBinding()
    {
    }

    public override void SignOutUnbinding()
    {
    }
}
