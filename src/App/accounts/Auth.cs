using TenvoraZuvo.Platform.Backend;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App.Accounts;

/// <summary>
/// The base of every sign-in provider. An operation stores its completion in the one pending slot (replacing any
/// earlier one, which then never runs) and starts; the provider sets its flags and <see cref="status"/>, then
/// finishes: the slot is emptied before the completion runs, so a completion may start the next operation.
/// Providers never raise errors to their callers. Main thread only.
/// </summary>
public abstract class Auth
{
    public const string KEY_EMAIL = "email";
    public const string KEY_PHONE_NUMBER = "phone_number";
    public const string KEY_CSRFTOKEN = "auth_csrftoken";
    public const string KEY_SESSIONID = "auth_sessionid";
    public const string KEY_BASKETID = "auth_basket_id";

    public const string StatusSignIn = "SignIn";
    public const string StatusFirstSignIn = "FirstSignIn";
    public const string StatusSignInCanceled = "SignInCanceled";
    public const string StatusSignInFaulted = "SignInFaulted";
    public const string StatusSilentFailed = "silent-failed";
    public const string StatusPhoneVerificationRequired = "phone_verification_required";

    private static readonly string[] _cookieNames = ["csrftoken=", "sessionid=", "basket_id="];
    private static readonly string[] _cookieKeys = [KEY_CSRFTOKEN, KEY_SESSIONID, KEY_BASKETID];

    // Nothing sets it: a provider never signs in by itself at initialisation.
    private const bool SignInOnInit = false;
    private Action? _pending;
    private bool _signOutAsked;

    protected Auth(string name)
    {
        this.name = name;
        initialized = false;
        signedIn = false;
        signedUp = false;
    }

    public string name { get; }

    public string authId { get; protected set; } = "";

    public bool initialized { get; protected set; }

    public bool signedIn { get; protected set; }

    public bool signedUp { get; protected set; }

    public bool isNewUser { get; protected set; }

    public ulong lastSignInTimestamp { get; protected set; }

    public bool signInOnInit => SignInOnInit;

    public string status { get; protected set; } = "";

    /// <summary>
    /// Raised on the main thread when the signed-in user went away without a sign-out of this provider: the back end
    /// refused the session (revoked, or another back end's database).
    /// </summary>
    public event Action<Auth>? SessionEnded;

    /// <summary>True from <see cref="SignOut"/> until its completion.</summary>
    protected bool SignOutAsked => _signOutAsked;

    /// <summary>The platform client taken at initialisation; null before it and after <see cref="Shutdown"/>.</summary>
    protected IAuthClient? Client { get; set; }

    /// <summary>The platform user this provider last saw.</summary>
    protected AuthUser? user { get; set; }

    public override string ToString() => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} {1}", name, authId);

    public abstract void AsyncInit();

    public abstract void Shutdown();

    public abstract void SignInAsync(bool silent);

    public abstract void SignUpAsync(bool silent);

    public abstract void SignOutBinding();

    public abstract void SignOutUnbinding();

    public abstract void SignOutAsync();

    public virtual void Tick()
    {
    }

    public abstract string GetDisplayName();

    public void Init(Action? callback)
    {
        _pending = callback;
        Initializing = true;
        AsyncInit();
    }

    /// <summary>True from <see cref="Init"/> until the start completed or another operation took the slot: the pending completion is the start's.</summary>
    protected bool Initializing { get; private set; }

    public void SignIn(bool silent, Action? callback)
    {
        _pending = callback;
        Initializing = false;
        SignInAsync(silent);
    }

    public void SignUp(bool silent, Action? callback)
    {
        _pending = callback;
        Initializing = false;
        SignUpAsync(silent);
    }

    public void SignOut(Action? callback)
    {
        _pending = callback;
        Initializing = false;
        _signOutAsked = true;
        SignOutBinding();
        SignOutAsync();
    }

    public void BeginAsync(Action? callback)
    {
        _pending = callback;
        Initializing = false;
    }

    public void EndAsync() => Finish();

    protected void AsyncInitDone(bool initialized)
    {
        this.initialized = initialized;
        Initializing = false;
        Finish();
    }

    protected void SignInAsyncDone(bool signedIn, string status)
    {
        this.signedIn = signedIn;
        this.status = status;
        Finish();
    }

    protected void SignUpAsyncDone(bool signedUp, string status)
    {
        this.signedUp = signedUp;
        this.status = status;
        Finish();
    }

    protected void SignOutAsyncDone(bool signedIn)
    {
        this.signedIn = signedIn;
        _signOutAsked = false;
        SignOutUnbinding();
        Finish();
    }

    /// <summary>
    /// Waits for <paramref name="task"/> to settle off the main thread, then hands the settled task (its result, fault
    /// or cancellation) to <paramref name="settled"/> through <paramref name="toMainThread"/>, always in a later frame.
    /// </summary>
    protected static async Task WhenSettledOnMainThread<T>(Task<T> task, Action<Action> toMainThread, Action<Task<T>> settled)
    {
        await ((Task)task).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        toMainThread(() => settled(task));
    }

    /// <summary>
    /// Signs <paramref name="platform"/> in with a custom token and completes the sign-in on the main thread in a later
    /// frame: cancelled, "SignInCanceled"; failed (or no client), <paramref name="faulted"/> sees the fault, then
    /// "SignInFaulted"; otherwise the user becomes the one last seen, <see cref="authId"/> and <see cref="isNewUser"/>
    /// follow it (and <see cref="lastSignInTimestamp"/> when <paramref name="keepsSignInTime"/>), then "SignIn".
    /// </summary>
    protected void SignInWithCustomToken(IAuthClient? platform, string token, Action<Action> toMainThread, bool keepsSignInTime,
        Action<Exception?>? faulted = null)
    {
        Task<AuthUser> task = platform is null
            ? Task.FromException<AuthUser>(new InvalidOperationException("No authentication client."))
            : platform.SignInWithCustomTokenAsync(token);
        _ = WhenSettledOnMainThread(task, toMainThread, done =>
        {
            if (done.IsCanceled) SignInAsyncDone(false, StatusSignInCanceled);
            else if (done.IsFaulted)
            {
                faulted?.Invoke(done.Exception?.GetBaseException());
                SignInAsyncDone(false, StatusSignInFaulted);
            }
            else
            {
                var signedInUser = done.Result;
                user = signedInUser;
                authId = signedInUser.UserId;
                isNewUser = signedInUser.CreationTimestamp == signedInUser.LastSignInTimestamp;
                if (keepsSignInTime) lastSignInTimestamp = signedInUser.LastSignInTimestamp;
                SignInAsyncDone(true, StatusSignIn);
            }
        });
    }

    /// <summary>Tells the listeners that the session ended without a sign-out asked for.</summary>
    protected void RaiseSessionEnded() => SessionEnded?.Invoke(this);

    private void Finish()
    {
        var pending = _pending;
        _pending = null;
        pending?.Invoke();
    }

    /// <summary>
    /// Stores the three login cookies of a "Set-Cookie" text in the credential store, each found by its name at a
    /// cookie boundary and ending at the next ";" (or the value's end). When any of the three is missing none is
    /// stored and false is answered, so a half login never replaces a whole one.
    /// </summary>
    public bool SaveCookies(string? cookies)
    {
        var values = new string[_cookieNames.Length];
        for (int i = 0; i < _cookieNames.Length; i++)
        {
            var value = CookieValue(cookies ?? "", _cookieNames[i]);
            if (value is null) return false;
            values[i] = value;
        }
        for (int i = 0; i < _cookieKeys.Length; i++) Secrets.Set(_cookieKeys[i], values[i], persist: true);
        return true;
    }

    /// <summary>The credential store the web-site login lives in.</summary>
    protected static SecureStore Secrets => SecureStore.Current;

    // A name counts only at the start of the text or of a cookie (after ","), never inside another cookie's name,
    // value or attributes.
    private static string? CookieValue(string header, string nameWithEquals)
    {
        int from = 0;
        while (from <= header.Length)
        {
            int at = header.IndexOf(nameWithEquals, from, StringComparison.Ordinal);
            if (at < 0) return null;
            if (at == 0 || AtBoundary(header, at))
            {
                int start = at + nameWithEquals.Length;
                int end = header.IndexOf(';', start);
                int comma = header.IndexOf(',', start);
                if (end < 0 || (comma >= 0 && comma < end)) end = comma >= 0 ? comma : header.Length;
                var value = header[start..end].Trim();
                return value.Length == 0 ? null : value;
            }
            from = at + 1;
        }
        return null;
    }

    private static bool AtBoundary(string header, int at)
    {
        int i = at - 1;
        while (i >= 0 && header[i] == ' ') i--;
        return i < 0 || header[i] == ',';
    }
}
