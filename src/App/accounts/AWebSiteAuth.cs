using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Backend;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Net;
using TenvoraZuvo.Platform.Promises;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.App.Accounts;

/// <summary>
/// What every provider that signs in through the web site shares: the request form, the failure texts, the sign-in
/// and sign-up replies, the social-login exchange, the silent sign-in, the server-to-server sign-in and the
/// custom-token sign-in. Every attempt ends in exactly one completion; every spinner shown is hidden once.
/// </summary>
public abstract class AWebSiteAuth : Auth
{
    // The web site's request body type; the REST client keeps its own, which reads alike.
    public const string JsonContentType = "application/json";
    public const string TextNoConnection = "Unable to connect to internet.";
    public const string TextMaintenance = "Server under maintenance.";
    public const string TextSomethingWrong = "Something went wrong. Please try again.";

    private static readonly JsonSerializerOptions _replyOptions = new() { PropertyNameCaseInsensitive = false, MaxDepth = 16 };
    private static readonly JsonWriterOptions _bodyOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    protected AWebSiteAuth(string name, WebSiteConnection connection) : base(name) => Connection = connection;

    protected WebSiteConnection Connection { get; }

    /// <summary>The attempt a sign-in or sign-up completes with; a failure of either kind goes to its own completion.</summary>
    protected enum Attempt
    {
        SignIn,
        SignUp,
    }

    // ---- requests ------------------------------------------------------------------------------

    /// <summary>A compact JSON object of texts, keys in the order given. The text that is signed is the text that is sent.</summary>
    public static string CompactJson(params (string Key, string Value)[] fields)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, _bodyOptions))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in fields) writer.WriteString(key, value ?? "");
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// The headers of a request made for the logged-in web-site account (asking for a phone code): the three stored
    /// login cookies and "X-CSRFToken" with the stored csrftoken.
    /// </summary>
    public static IReadOnlyList<KeyValuePair<string, string>> SessionHeaders()
    {
        var csrf = Secrets.Get(KEY_CSRFTOKEN);
        return
        [
            new("Cookie", WebSitePaths.CsrfCookie + "=" + csrf + "; " + WebSitePaths.SessionCookie + "=" + Secrets.Get(KEY_SESSIONID) + "; "
                + WebSitePaths.BasketCookie + "=" + Secrets.Get(KEY_BASKETID)),
            new(WebSitePaths.CsrfHeader, csrf),
        ];
    }

    /// <summary>POSTs a web-site body to <paramref name="path"/> under the site's base address.</summary>
    protected Promise<WebResponse> PostToSite(string path, string body) =>
        Connection.Web.Post(Connection.SiteBaseUrl() + path, JsonContentType, body, clearCookieCache: true);

    /// <summary>
    /// The web-site failure text: no answer, "Unable to connect to internet."; 502, "Server under maintenance.";
    /// otherwise the "message" of the JSON body (empty when it has none). A body that is not a JSON object, or a
    /// failure that is not a failed request, gives the generic text.
    /// </summary>
    public static string FailureText(Exception? error)
    {
        if (error is not WebRequestException failed) return TextSomethingWrong;
        if (failed.StatusCode == 0) return TextNoConnection;
        if (failed.StatusCode == 502) return TextMaintenance;
        try
        {
            using var document = JsonDocument.Parse(failed.Response?.Body ?? []);
            if (document.RootElement.ValueKind != JsonValueKind.Object) return TextSomethingWrong;
            return document.RootElement.TryGetProperty("message", out var message) && message.ValueKind == JsonValueKind.String
                ? message.GetString()!
                : "";
        }
        catch (JsonException)
        {
            return TextSomethingWrong;
        }
    }

    /// <summary>A success body read leniently: missing keys read as false, empty or an empty object; null when it is not a JSON object.</summary>
    protected static WebSiteReply? ReadReply(WebResponse response)
    {
        try
        {
            using var document = JsonDocument.Parse(response.Body);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            var data = root.TryGetProperty("data", out var d) && d.ValueKind == JsonValueKind.Object ? d : default;
            return new WebSiteReply(Bool(root, "status"), Text(root, "message"),
                new WebSiteAccount(Bool(data, "is_phone_verified"), Text(data, "email"), Text(data, "phone_number"), Bool(data, "is_new")));
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static bool Bool(JsonElement element, string key) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.True;

    private static string Text(JsonElement element, string key) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String
            ? value.GetString()!
            : "";

    /// <summary>Hides the spinner, then completes the attempt with false and <paramref name="text"/>.</summary>
    protected void Fail(Attempt attempt, string text)
    {
        Signals.Get<HideSpinner>().Dispatch();
        if (attempt == Attempt.SignIn) SignInAsyncDone(false, text);
        else SignUpAsyncDone(false, text);
    }

    /// <summary>Runs <paramref name="step"/> on a success; any fault inside it ends the attempt with the generic text.</summary>
    protected void Settle(Promise<WebResponse> request, Attempt attempt, Action<WebResponse> step) =>
        request.Then(response =>
        {
            try
            {
                step(response);
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or KeyNotFoundException)
            {
                Logger.LogEngineWarning(name + ": the web site's answer could not be read (" + e.GetType().Name + ").");
                Fail(attempt, TextSomethingWrong);
            }
        }, error => Fail(attempt, FailureText(error)));

    // ---- the shared tail -----------------------------------------------------------------------

    /// <summary>Silent sign-in: with the stored "email", "phone_number" and session id, or "silent-failed" without a request.</summary>
    protected void SilentSignIn()
    {
        string email = Preferences.GetString(KEY_EMAIL);
        string phone = Preferences.GetString(KEY_PHONE_NUMBER);
        string session = Secrets.Get(KEY_SESSIONID);
        if (email.Length == 0 || phone.Length == 0 || session.Length == 0)
        {
            SignInAsyncDone(false, StatusSilentFailed);
            return;
        }
        Signals.Get<ShowSpinner>().Dispatch(true);
        SignInInternal(email, phone, session);
    }

    /// <summary>A login or social sign-in answer: stores "email" and the cookies, then the server-to-server sign-in or "phone_verification_required".</summary>
    protected void HandleSignInReply(WebResponse response, bool checkStatus)
    {
        var reply = ReadReply(response);
        if (reply is null)
        {
            Fail(Attempt.SignIn, TextSomethingWrong);
            return;
        }
        if (checkStatus && reply.Status != true)
        {
            Fail(Attempt.SignIn, reply.Message ?? "");
            return;
        }
        var data = reply.Data!;
        Preferences.SetString(KEY_EMAIL, data.Email ?? "");
        Preferences.Save();
        if (!SaveCookies(response.SetCookie))
        {
            Fail(Attempt.SignIn, TextSomethingWrong);
            return;
        }
        if (data.IsPhoneVerified == true) SignInInternal(data.Email ?? "", data.PhoneNumber ?? "", Secrets.Get(KEY_SESSIONID));
        else Fail(Attempt.SignIn, StatusPhoneVerificationRequired);
    }

    /// <summary>
    /// A sign-up answer: stores "email", the cookies and (when verified) "phone_number"; "tenvora_signup" after the
    /// completion, for every answer or (<paramref name="newAccountsOnly"/>) only for a new account.
    /// </summary>
    protected void HandleSignUpReply(WebResponse response, bool checkStatus, bool newAccountsOnly = true)
    {
        Signals.Get<HideSpinner>().Dispatch();
        var reply = ReadReply(response);
        if (reply is null)
        {
            SignUpAsyncDone(false, TextSomethingWrong);
            return;
        }
        if (checkStatus && reply.Status != true)
        {
            SignUpAsyncDone(false, reply.Message ?? "");
            return;
        }
        var data = reply.Data!;
        Preferences.SetString(KEY_EMAIL, data.Email ?? "");
        Preferences.Save();
        if (!SaveCookies(response.SetCookie))
        {
            SignUpAsyncDone(false, TextSomethingWrong);
            return;
        }
        if (data.IsPhoneVerified == true)
        {
            // The web site says the phone is verified already: keep it for the silent sign-in and report a finished sign-up.
            Preferences.SetString(KEY_PHONE_NUMBER, data.PhoneNumber ?? "");
            Preferences.Save();
            SignUpAsyncDone(true, "");
        }
        else SignUpAsyncDone(false, StatusPhoneVerificationRequired);
        if (!newAccountsOnly || data.IsNew == true) LogSignUpEvent();
    }

    protected static void LogSignUpEvent() => ServiceProvider.Require<AnalyticsService>().LogEvent(AnalyticsService.EVENT_TENVORA_SIGNUP);

    /// <summary>A social-login body: the credential under its key, then "provider" and "platform".</summary>
    public static string SocialLoginBody(string credentialKey, string credential, string provider) =>
        CompactJson((credentialKey, credential), ("provider", provider), ("platform", WebSitePaths.Platform));

    /// <summary>The social-login exchange of a sign-in; <paramref name="body"/> is the provider's social-login body.</summary>
    protected void SignInExternal(string body, bool checkStatus)
    {
        Signals.Get<ShowSpinner>().Dispatch(true);
        Settle(PostToSite(WebSitePaths.SocialLogin, body), Attempt.SignIn, response => HandleSignInReply(response, checkStatus));
    }

    /// <summary>The social-login exchange of a sign-up.</summary>
    protected void SignUpExternal(string body, bool checkStatus)
    {
        Signals.Get<ShowSpinner>().Dispatch(true);
        Settle(PostToSite(WebSitePaths.SocialLogin, body), Attempt.SignUp, response => HandleSignUpReply(response, checkStatus));
    }

    /// <summary>
    /// The server-to-server sign-in, entered with the spinner shown: the signed body, then the custom token. A refusal's
    /// status is the route's answer as it came (empty when none came).
    /// </summary>
    protected void SignInInternal(string email, string phone, string sessionId)
    {
        string body = CompactJson(("email", email), ("sessionId", sessionId), ("phoneNumber", phone));
        var headers = new[] { new KeyValuePair<string, string>("Authorization", WebSitePaths.HmacPrefix + Common.Utils.GenerateHmac(body, Connection.Secret())) };
        Connection.Web.Post(Connection.ServerToServerUrl(), JsonContentType, body, headers, clearCookieCache: true).Then(
            response => SignInWithToken(response.Text),
            error =>
            {
                var failed = error as WebRequestException;
                Fail(Attempt.SignIn, failed?.Response?.Text ?? "");
            });
    }

    /// <summary>Signs the platform client in with a custom token and continues on the main thread.</summary>
    protected void SignInWithToken(string token)
    {
        var platform = Client ?? Connection.AuthClient();
        if (platform is null)
        {
            Fail(Attempt.SignIn, StatusSignInFaulted);
            return;
        }
        Task<AuthUser> signIn;
        try
        {
            signIn = platform.SignInWithCustomTokenAsync(token);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            signIn = Task.FromException<AuthUser>(e);
        }
        _ = WhenSettledOnMainThread(signIn, Connection.ToMainThread, SignedInWithToken);
    }

    private void SignedInWithToken(Task<AuthUser> task)
    {
        if (task.IsCanceled)
        {
            Fail(Attempt.SignIn, StatusSignInCanceled);
            return;
        }
        if (task.IsFaulted)
        {
            Fail(Attempt.SignIn, StatusSignInFaulted);
            return;
        }
        var signedInUser = task.Result;
        user = signedInUser;
        authId = signedInUser.UserId;
        lastSignInTimestamp = signedInUser.LastSignInTimestamp;
        isNewUser = signedInUser.CreationTimestamp == signedInUser.LastSignInTimestamp;
        SignInAsyncDone(true, StatusSignIn);
        Signals.Get<HideSpinner>().Dispatch();
    }

    // ---- the platform's sign-in state ----------------------------------------------------------

    /// <summary>Whether a user going away completes the pending sign-out now (the e-mail variant: only while one is in progress).</summary>
    protected virtual bool CompletesSignOutWhenUserLeaves => true;

    /// <summary>Takes the platform client, follows its state and mirrors it once at once.</summary>
    protected void AttachClient()
    {
        Client = Connection.AuthClient();
        if (Client is null) return;
        Client.StateChanged += OnStateChanged;
        OnStateChanged(Client.CurrentUser);
        // The back end refused the saved session before this provider listened (a request of the start asked first):
        // the stay ends as it does when the refusal is heard, so the old player's entries do not outlive it.
        if (Client.CurrentUser is null && Client.SessionRefused) RaiseSessionEnded();
    }

    protected void DetachClient()
    {
        if (Client is not null) Client.StateChanged -= OnStateChanged;
        Client = null;
    }

    /// <summary>The start of a provider that needs nothing of its own: follow the platform client, then report the initialiser's state.</summary>
    protected void InitWithClient()
    {
        AttachClient();
        AsyncInitDone(FirebaseInitializer.Initialized);
    }

    /// <summary>A user the platform client already holds signs in at once, as <see cref="Auth.StatusSignIn"/>; false when it holds none.</summary>
    protected bool SignInHeldUser()
    {
        if (Client?.CurrentUser is not { } current) return false;
        authId = current.UserId;
        SignInAsyncDone(true, StatusSignIn);
        return true;
    }

    /// <summary>Whether the state handler writes "Signed in" and "Signed out" lines (all but the safe web view).</summary>
    protected virtual bool LogsStateChanges => true;

    /// <summary>Whether the state handler sets <c>signedIn</c> and <c>authId</c> from the platform (all but the anonymous provider).</summary>
    protected virtual bool MirrorsUser => true;

    private void OnStateChanged(AuthUser? _)
    {
        var current = Client?.CurrentUser;
        if (Equals(current, user)) return;
        bool present = current is not null;
        if (MirrorsUser) signedIn = present;
        if (!present && user is not null)
        {
            if (LogsStateChanges) Logger.LogEngine("Signed out " + user.UserId);
            // Nobody asked for this sign-out: the back end refused the session.
            bool ended = !SignOutAsked;
            if (CompletesSignOutWhenUserLeaves)
            {
                user = current;
                // While the provider's own start is pending (the Facebook kit's), the completion waiting is the start's:
                // the sign-out must not run it early (the start would report the provider as not initialised).
                if (Initializing)
                {
                    signedIn = false;
                    SignOutUnbinding();
                }
                else SignOutAsyncDone(false);
                if (ended) RaiseSessionEnded();
                return;
            }
            if (ended)
            {
                user = current;
                RaiseSessionEnded();
                return;
            }
        }
        user = current;
        if (present)
        {
            if (MirrorsUser) authId = current!.UserId;
            if (LogsStateChanges) Logger.LogEngine("Signed in " + current!.UserId);
        }
    }

    /// <summary>The sign-out of the platform client: nothing without a client; at once without a user; else when the state change arrives.</summary>
    public override void SignOutAsync()
    {
        isNewUser = false;
        if (Client is null) return;
        if (Client.CurrentUser is not null)
        {
            _ = Client.SignOutAsync();
            return;
        }
        SignOutAsyncDone(false);
    }

    /// <summary>Whether the last sign-in made a new user is forgotten (at sign-out and at restart).</summary>
    internal void ForgetNewUser() => isNewUser = false;
}
