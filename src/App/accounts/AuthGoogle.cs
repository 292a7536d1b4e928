using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Identity;

namespace TenvoraZuvo.App.Accounts;

/// <summary>
/// The Google provider ("google"): the kit's account chooser gives a one-time server auth code, which the web
/// site's social login exchanges; then the shared tail. The kit is signed out before each sign-in so the chooser
/// shows every time. The only provider that reads the social login's "status".
/// </summary>
public sealed class AuthGoogle : AWebSiteAuth
{
    public const string NAME = "google";
    public const string TextFailed = "Failed";

    public AuthGoogle(WebSiteConnection connection, string webClientId) : base(NAME, connection) => this.webClientId = webClientId;

    public string webClientId { get; }

    public GoogleSignInConfiguration? configuration { get; private set; }

    public override string GetDisplayName() => "Google";

    public override void AsyncInit()
    {
        AttachClient();
        configuration = new GoogleSignInConfiguration { RequestEmail = true, RequestAuthCode = true, WebClientId = webClientId, UseGameSignIn = false };
        AsyncInitDone(true);
    }

    public override void Shutdown() => DetachClient();

    public override void SignInAsync(bool silent)
    {
        if (silent)
        {
            SilentSignIn();
            return;
        }
        SignInGoogle((ok, text) =>
        {
            if (ok) SignInExternal(SocialLoginBody("auth_code", text, "google-oauth2"), checkStatus: true);
            else SignInAsyncDone(false, text);
        });
    }

    public override void SignUpAsync(bool silent) =>
        SignInGoogle((ok, text) =>
        {
            if (ok) SignUpExternal(SocialLoginBody("auth_code", text, "google-oauth2"), checkStatus: true);
            else SignUpAsyncDone(false, text);
        });

    /// <summary>Obtains a server auth code: <paramref name="onDone"/> gets (true, code) or (false, the text to show), on the main thread.</summary>
    public void SignInGoogle(Action<bool, string> onDone)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        var kit = Connection.Google();
        if (kit is null)
        {
            onDone(false, GoogleSignIn.UnavailableMessage);
            return;
        }
        kit.SignOut();
        kit.Configuration = configuration ?? new GoogleSignInConfiguration { WebClientId = webClientId };
        kit.Configuration.RequestEmail = true;
        kit.Configuration.RequestAuthCode = true;
        kit.Configuration.UseGameSignIn = false;
        Task<GoogleSignInUser> task;
        try
        {
            task = kit.SignIn();
        }
        catch (InvalidOperationException e)
        {
            task = Task.FromException<GoogleSignInUser>(e);
        }
        _ = WhenSettledOnMainThread(task, Connection.ToMainThread, done => Finished(done, onDone));
    }

    /// <summary>Maps the kit's task: the first Google sign-in error's message, else "Failed"; a code on success.</summary>
    internal static void Finished(Task<GoogleSignInUser> task, Action<bool, string> onDone)
    {
        if (task.IsFaulted || task.IsCanceled)
        {
            var error = task.Exception?.Flatten().InnerExceptions.OfType<GoogleSignInException>().FirstOrDefault();
            // The player reads the message on the screen; the log keeps why for whoever looks later (a cancel is the player's own).
            if (error?.Message != GoogleSignIn.CancelledMessage)
                Logger.LogEngineWarning("Google sign-in failed: " + (error?.Message ?? task.Exception?.GetBaseException().Message ?? "cancelled"));
            onDone(false, error?.Message ?? TextFailed);
            return;
        }
        if (task.Result is { AuthCode.Length: > 0 } user) onDone(true, user.AuthCode);
        else onDone(false, TextFailed);
    }

    public override void SignOutAsync()
    {
        Connection.Google()?.SignOut();
        base.SignOutAsync();
    }

    public override void SignOutBinding()
    {
    }

    public override void SignOutUnbinding()
    {
    }
}
