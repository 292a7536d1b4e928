/*
 * Drives the Apple, web view, browser tab, test-id and anonymous providers through fakes whose
 * callbacks the test fires itself. A web view or tab attempt follows one path: sign-in opens a
 * URL, the fake cuts the state out of it, the test sends back a callback with that state, and
 * RecordingRest answers the code exchange within the same call. A token from that exchange goes to
 * the fake client, and the outcome shows only after the accounts host has stepped some frames.
 * Replies and answers must be set before the step that uses them, because the fakes read them at
 * that moment.
 */
using System.Text;
using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Backend;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Identity;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.Tests.Accounts;

/// <summary>The providers the app never registers, each over fakes of its kit, view or client.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class UnregisteredProviderTests : IDisposable
{
    private readonly AccountsHost _host = new("http://127.0.0.1:1/", "secret");
    private readonly FakeClient _client = new();
    private readonly RecordingRest _rest = new();

    /// <summary>
    /// The fake client goes in before a test builds its provider. xUnit makes a new instance of the
    /// class for each case, so a client replaced by one test, or the tokens and bodies it recorded,
    /// do not reach the next.
    /// </summary>
    public UnregisteredProviderTests() => _host.Client = _client;

    public void Dispose() => _host.Dispose();

    // ---- Apple ----------------------------------------------------------------------------------

    [Fact]
    public void OnTheDesktopAppleIsNotInitialisedAndItsFrameStepIsHarmless()
    {
        // No kit is passed, so the provider has to settle for what the desktop offers: Init still
        // calls back once, but leaves initialized false.
        var apple = new AuthApple(_host.Connection);
        int done = 0;
        apple.Init(() => done++);
        Assert.Equal(1, done);
        Assert.False(apple.initialized);
        // Nothing is asserted after this call; the test fails if it throws.
        apple.Tick();
    }

    [Fact]
    public void AppleGivesTheTokensUtf8TextUnchangedAndRefusesOtherCredentials()
    {
        var manager = new FakeAppleManager();
        var apple = new AuthApple(_host.Connection, new FakeAppleKit(manager));
        apple.Init(null);
        Assert.True(apple.initialized);

        // The accented and Chinese characters take several bytes each in UTF-8, so decoding the
        // token with a single-byte encoding would change the text and fail the comparison.
        string token = "eyJhbGciOi.ünïcode.签名";
        manager.Answer = (success, _) => success(new AppleIdCredential("u1", Encoding.UTF8.GetBytes(token)));
        (bool, string)? got = null;
        apple.SignInApple((ok, text) => got = (ok, text));
        // The fake manager only stores a login and answers it in Update, so without this frame
        // step the result would stay null.
        apple.Tick();
        Assert.Equal((true, token), got);
        Assert.Equal(AppleLoginOptions.IncludeFullName | AppleLoginOptions.IncludeEmail, manager.Options);

        // This credential arrives through the success callback but is not an AppleIdCredential, so
        // it holds no identity token; the attempt must still end as a failed login.
        manager.Answer = (success, _) => success(new OtherCredential("u1"));
        int calls = 0;
        apple.SignIn(false, () => calls++);
        apple.Tick();
        Assert.Equal((1, false, AuthApple.TextFailedToLogin), (calls, apple.signedIn, apple.status));
        apple.SignUp(false, () => calls++);
        apple.Tick();
        // The counter runs on from the sign-in, so 2 means that each of the two attempts called
        // back exactly once.
        Assert.Equal((2, false, AuthApple.TextFailedToLogin), (calls, apple.signedUp, apple.status));

        manager.Answer = (_, error) => error(AppleAuthorizationErrorCode.Canceled);
        apple.SignIn(false, () => calls++);
        apple.Tick();
        // An error from the manager gives the name of its code as the status, not the general
        // failure text.
        Assert.Equal("Canceled", apple.status);
    }

    // ---- the web views --------------------------------------------------------------------------

    private AuthWebView NewWebView(FakeWebView view)
    {
        // Neither address is contacted: the view only notes the URL and the rest answers by
        // itself. The size 450 by 800 comes back as the last two numbers of the recorded frame
        // call.
        var auth = new AuthWebView(_host.Connection, () => view, _rest, () => "http://s2s/tenvoraS2S", () => "http://site/login?client_id=c", () => (450, 800));
        auth.Init(null);
        return auth;
    }

    private static Dictionary<string, string> Args(string state, params (string Key, string Value)[] more)
    {
        var args = new Dictionary<string, string>(StringComparer.Ordinal);
        // An empty state leaves the key out altogether, which is how the "missing state" case
        // differs from a wrong value.
        if (state.Length > 0) args["state"] = state;
        foreach (var (key, value) in more) args[key] = value;
        return args;
    }

    public static TheoryData<string, string?, string?, string> WebViewCallbacks => new()
    {
        // case, code, error, status; the code is exchanged, and an empty exchange reply fails
        { "code", new string('c', 45), null, AuthWebView.TextFailedToLogin },
        { "empty code", "", null, AuthWebView.TextInvalidToken },
        { "error", null, "access_denied", "access_denied" },
        { "wrong state", "abc", null, AuthWebView.TextInvalidToken },
        { "missing state", "abc", null, AuthWebView.TextInvalidToken },
    };

    [Theory]
    [MemberData(nameof(WebViewCallbacks))]
    public void EveryWebViewCallbackStopsAndHidesTheViewAndOnlyTheAttemptsStateIsHeard(string kind, string? code, string? error, string status)
    {
        var view = new FakeWebView();
        var auth = NewWebView(view);
        int calls = 0;
        auth.SignIn(false, () => calls++);
        // The load entry is filtered out because its URL holds the attempt's state and has no
        // fixed text. The remaining calls must come in just this order.
        Assert.Equal(["frame 0,0,450,800", "scheme tenvoraquiz", "show 0.4"], view.Calls.Where(c => !c.StartsWith("load", StringComparison.Ordinal)));
        string state = view.State!;
        // Cleared so that the checks below see only what the callbacks cause, not the calls made
        // by opening the view.
        view.Calls.Clear();

        // Another path is ignored and leaves the view as it is.
        view.Send(new WebViewMessage("tenvoraquiz", "other", Args(state, ("code", "x"))));
        Assert.Empty(view.Calls);

        // A wrong state differs from the real one in its first character, whatever that character is.
        string sentState = kind switch { "wrong state" => (state[0] == 'f' ? "e" : "f") + state[1..], "missing state" => "", _ => state };
        // Null leaves an argument out while an empty string is still sent, so the "empty code" row
        // carries a code key and the "error" row does not.
        var more = new List<(string, string)>();
        if (code is not null) more.Add(("code", code));
        if (error is not null) more.Add(("error", error));
        view.Send(new WebViewMessage("tenvoraquiz", "callback", Args(sentState, [.. more])));
        Assert.Equal(["stop", "hide 0.4"], view.Calls);
        // The 45-character code goes out as 30 characters. Since they are all the same letter,
        // this proves the length sent and not which part was kept. The other cases must end before
        // anything is posted.
        if (kind == "code") Assert.Equal("{\"authCode\":\"" + new string('c', 30) + "\"}", Assert.Single(_rest.Bodies));
        else Assert.Empty(_rest.Bodies);
        // One call shows that the ignored message on the other path did not end the attempt and
        // that the callback ended it only once.
        Assert.Equal((1, status), (calls, auth.status));
    }

    [Fact]
    public void AFailedWebViewExchangeEndsWithFailedToLogin()
    {
        var view = new FakeWebView();
        var auth = NewWebView(view);
        // The reply has an error but no text, so there is no server message to show; the status is
        // the general failure text and not the exception's "BadRequest".
        _rest.Reply = (null, new InvalidOperationException("BadRequest"));
        auth.SignIn(false, null);
        view.Send(new WebViewMessage("tenvoraquiz", "callback", Args(view.State!, ("code", "abc"))));
        Assert.Equal(AuthWebView.TextFailedToLogin, auth.status);
        // Sign-out is not supported by this provider and throws straight from the call instead of
        // calling back.
        Assert.Throws<NotImplementedException>(() => auth.SignOut(null));
    }

    private AuthSafeWebView NewTab(FakeTab tab)
    {
        var auth = new AuthSafeWebView(_host.Connection, () => tab, _rest, () => "http://s2s/tenvoraS2S", () => "http://site/login?client_id=c");
        auth.Init(null);
        return auth;
    }

    /// <summary>
    /// The state is known only once the tab has opened, so the links carry a {state} placeholder
    /// that the test fills in. An empty or absent code and a wrong or absent state share one
    /// status; an error sent with the right state becomes the status itself.
    /// </summary>
    public static TheoryData<string, string> TabCallbacks => new()
    {
        { "tenvoraquiz://callback?code=&state={state}", AuthSafeWebView.TextInvalidCode },
        { "tenvoraquiz://callback?state={state}", AuthSafeWebView.TextInvalidCode },
        { "tenvoraquiz://callback?code=abc&state=nope", AuthSafeWebView.TextInvalidCode },
        { "tenvoraquiz://callback?code=abc", AuthSafeWebView.TextInvalidCode },
        { "tenvoraquiz://callback?error=denied&state={state}", "denied" },
    };

    [Theory]
    [MemberData(nameof(TabCallbacks))]
    public void ABrowserTabCallbackWithoutAUsableCodeEndsTheAttempt(string link, string status)
    {
        var tab = new FakeTab();
        var auth = NewTab(tab);
        int calls = 0;
        auth.SignIn(false, () => calls++);
        Signals.Get<DeepLinkActivatedSignal>().Dispatch(new DeepLink(link.Replace("{state}", tab.State, StringComparison.Ordinal)));
        // The attempt is already over here, so closing the tab must neither call back again nor
        // replace the status with the one for a closed tab.
        tab.Close();
        Assert.Equal((1, status), (calls, auth.status));
        Assert.Empty(_rest.Bodies);
    }

    [Fact]
    public void ABrowserTabDeepLinkOfAnotherPathIsIgnoredAndClosingTheTabEndsAsUserClosed()
    {
        // One tab serves both attempts: each Open overwrites its State, so links must be built
        // after the SignIn they belong to.
        var tab = new FakeTab();
        var auth = NewTab(tab);
        int calls = 0;
        auth.SignIn(false, () => calls++);
        Signals.Get<DeepLinkActivatedSignal>().Dispatch(new DeepLink("tenvoraquiz://elsewhere?code=abc"));
        // The listener went with the first link: the real callback is no longer heard.
        Signals.Get<DeepLinkActivatedSignal>().Dispatch(new DeepLink("tenvoraquiz://callback?code=abc&state=" + tab.State));
        Assert.Equal(0, calls);
        tab.Close();
        Assert.Equal((1, AuthSafeWebView.TextUserClosed), (calls, auth.status));

        // The message inside the JSON body wins over the exception's text, so the status below is
        // "Nope." and not "Unauthorized".
        _rest.Reply = ("{\"message\":\"Nope.\"}", new InvalidOperationException("Unauthorized"));
        auth.SignIn(false, () => calls++);
        Signals.Get<DeepLinkActivatedSignal>().Dispatch(new DeepLink("tenvoraquiz://callback?code=" + new string('k', 45) + "&state=" + tab.State));
        // A 45-character code is again sent as 30. Finding a single body also proves that the
        // first attempt, whose callback came too late, posted nothing.
        Assert.Equal("{\"authCode\":\"" + new string('k', 30) + "\"}", Assert.Single(_rest.Bodies));
        Assert.Equal((2, "Nope."), (calls, auth.status));
    }

    // ---- the custom-token sign-in ------------------------------------------------------------------

    /// <summary>Starts a sign-in of <paramref name="provider"/> that reaches the custom token "tok" (the rest answers it).</summary>
    private Auth StartToTheToken(string provider, Action done)
    {
        // Set before the sign-in because the rest calls back inside Post; any later and the
        // exchange would already have used the default empty reply.
        _rest.Reply = ("tok", null);
        switch (provider)
        {
            // This provider has no page to come back from, so its sign-in reaches the token with
            // no callback from the test.
            case AuthUid.NAME:
                var uid = new AuthUid(_host.Connection, _rest, () => "http://s2s/tenvoraS2S", "e@x", "+1");
                uid.Init(null);
                uid.SignIn(false, done);
                return uid;
            case AuthWebView.NAME:
                var view = new FakeWebView();
                var web = NewWebView(view);
                web.SignIn(false, done);
                view.Send(new WebViewMessage("tenvoraquiz", "callback", Args(view.State!, ("code", "abc"))));
                return web;
            // Stands for AuthSafeWebView, the only other provider name in the theory rows; a new
            // provider needs its own case or it would be tested as a browser tab.
            default:
                var tab = new FakeTab();
                var safe = NewTab(tab);
                safe.SignIn(false, done);
                Signals.Get<DeepLinkActivatedSignal>().Dispatch(new DeepLink("tenvoraquiz://callback?code=abc&state=" + tab.State));
                return safe;
        }
    }

    /// <summary>
    /// A user counts as new when the creation time equals the last sign-in: 2000 against 2000 is
    /// new, 1000 against 2000 is not.
    /// </summary>
    public static TheoryData<string, ulong, bool> SignedInUsers => new()
    {
        // provider, creation time, new user (the last sign-in is always 2000)
        { AuthUid.NAME, 1000, false },
        { AuthUid.NAME, 2000, true },
        { AuthWebView.NAME, 1000, false },
        { AuthWebView.NAME, 2000, true },
        { AuthSafeWebView.NAME, 1000, false },
        { AuthSafeWebView.NAME, 2000, true },
    };

    [Theory]
    [MemberData(nameof(SignedInUsers))]
    public void ACustomTokenSignInTakesTheUserInALaterFrameAndOnlyTheWebViewLeavesTheSignInTime(string provider, ulong created, bool isNew)
    {
        // The task is complete before the provider sees it, yet the count is still 0 right after
        // the start: the result is taken up in a frame and not inside the call.
        _client.TokenSignIn = _ => Task.FromResult(new AuthUser("u-tok", created, 2000));
        int calls = 0;
        var auth = StartToTheToken(provider, () => calls++);
        Assert.Equal(0, calls);
        _host.StepUntil(() => calls > 0, provider + " custom-token sign-in");
        // Three more frames give a second callback the chance to show; the count of 1 below would
        // then fail.
        _host.Frame.Host.Step(3);
        Assert.Equal(["tok"], _client.Tokens);
        // The web view provider leaves the timestamp at 0, while the other two take 2000 from the
        // user. The test fixes this difference, so a change that evens it out fails here.
        ulong signInTime = provider == AuthWebView.NAME ? 0UL : 2000UL;
        Assert.Equal((1, true, Auth.StatusSignIn, "u-tok", isNew, signInTime),
            (calls, auth.signedIn, auth.status, auth.authId, auth.isNewUser, auth.lastSignInTimestamp));
    }

    public static TheoryData<string, string> RefusedTokens => new()
    {
        // provider, how the client answers
        { AuthUid.NAME, "cancelled" },
        { AuthUid.NAME, "faulted" },
        { AuthUid.NAME, "no client" },
        { AuthWebView.NAME, "cancelled" },
        { AuthWebView.NAME, "faulted" },
        { AuthWebView.NAME, "no client" },
        { AuthSafeWebView.NAME, "cancelled" },
        { AuthSafeWebView.NAME, "faulted" },
        { AuthSafeWebView.NAME, "no client" },
    };

    [Theory]
    [MemberData(nameof(RefusedTokens))]
    public void ACustomTokenSignInThatDoesNotSucceedEndsOnceWithItsStatusAndOnlyTheWebViewLogsTheFault(string provider, string answer)
    {
        // Provider and answer are part of the text, so a log line from another case cannot match
        // the search below.
        string fault = "refused-" + provider + "-" + answer.Replace(' ', '-');
        // Task.FromCanceled accepts only a token that is already cancelled, hence the true. With
        // "no client" this delegate is set but not reached.
        _client.TokenSignIn = _ => answer == "cancelled"
            ? Task.FromCanceled<AuthUser>(new CancellationToken(true))
            : Task.FromException<AuthUser>(new InvalidOperationException(fault));
        // Must happen before the sign-in starts, so that the provider finds no client when it has
        // its token.
        if (answer == "no client") _host.Client = null!;
        var lines = new LineSink();
        // The sink is added to the static EngineLog, so the finally block has to remove it even
        // when an assertion throws.
        EngineLog.AddSink(lines);
        try
        {
            int calls = 0;
            var auth = StartToTheToken(provider, () => calls++);
            _host.StepUntil(() => calls > 0, provider + " custom-token sign-in");
            _host.Frame.Host.Step(3);
            // Only a cancelled task has its own status; a fault and a missing client both end as
            // faulted.
            string status = answer == "cancelled" ? Auth.StatusSignInCanceled : Auth.StatusSignInFaulted;
            Assert.Equal((1, false, status, ""), (calls, auth.signedIn, auth.status, auth.authId));
            bool logged = lines.Has("SignInWithCustomTokenAsync encountered an error: " + fault);
            // Comparing the two flags checks both directions: the line must be there for the web
            // view's fault and absent in the other eight cases.
            Assert.Equal(provider == AuthWebView.NAME && answer == "faulted", logged);
        }
        finally
        {
            EngineLog.RemoveSink(lines);
        }
    }

    // ---- anonymous --------------------------------------------------------------------------------

    [Fact]
    public void AnAnonymousSignInUsesAnExistingUserOrMakesANewOne()
    {
        var anonymous = new AuthAnonymous(_host.Connection);
        anonymous.Init(null);
        // The fake has no current user yet, so the client is asked for a new one, and the status
        // is that of a first sign-in.
        _host.Complete(done => anonymous.SignIn(false, done), "anonymous sign-in");
        Assert.Equal((true, Auth.StatusFirstSignIn, "anon-1"), (anonymous.signedIn, anonymous.status, anonymous.authId));

        // The client would still hand out "anon-1", so getting "u7" shows that the existing user
        // was taken and no new account was made.
        _client.Current = new AuthUser("u7");
        _host.Complete(done => anonymous.SignIn(false, done), "second sign-in");
        Assert.Equal((true, Auth.StatusSignIn, "u7"), (anonymous.signedIn, anonymous.status, anonymous.authId));
        Assert.Throws<NotImplementedException>(() => anonymous.SignUp(false, null));
    }

    [Fact]
    public void WithoutAnonymousAccountsTheSignInFaults()
    {
        // EmptyClient does not define SignInAnonymouslyAsync, so the call lands in the default
        // body of the interface, and the provider must turn its failure into a status.
        IAuthClient plain = new EmptyClient();
        _host.Client = plain;
        var anonymous = new AuthAnonymous(_host.Connection);
        anonymous.Init(null);
        _host.Complete(done => anonymous.SignIn(false, done), "anonymous sign-in");
        Assert.Equal((false, Auth.StatusSignInFaulted), (anonymous.signedIn, anonymous.status));
    }

    // ---- fakes ------------------------------------------------------------------------------------

    private sealed class FakeClient : IAuthClient
    {
        public AuthUser? Current { get; set; }

        public AuthUser? CurrentUser => Current;

        /// <summary>
        /// Subscribers are dropped, so setting Current tells nobody; a provider sees the change
        /// only by reading CurrentUser.
        /// </summary>
        public event Action<AuthUser?>? StateChanged
        {
            add { }
            remove { }
        }

        /// <summary>
        /// Refuses by default, so a test that needs the token accepted has to set its own answer.
        /// </summary>
        public Func<string, Task<AuthUser>> TokenSignIn { get; set; } = _ => Task.FromException<AuthUser>(new InvalidOperationException("no"));

        public List<string> Tokens { get; } = new();

        public Task<AuthUser> SignInWithCustomTokenAsync(string customToken, CancellationToken cancellation = default)
        {
            // Noted before the answer is made, so a refused token is recorded as well.
            Tokens.Add(customToken);
            return TokenSignIn(customToken);
        }

        public Task<AuthUser> SignInAnonymouslyAsync() => Task.FromResult(new AuthUser("anon-1"));

        public Task SignOutAsync() => Task.CompletedTask;
    }

    private sealed class EmptyClient : IAuthClient
    {
        public AuthUser? CurrentUser => null;

        public event Action<AuthUser?>? StateChanged
        {
            add { }
            remove { }
        }

        public Task<AuthUser> SignInWithCustomTokenAsync(string customToken, CancellationToken cancellation = default) =>
            Task.FromException<AuthUser>(new InvalidOperationException("no"));

        public Task SignOutAsync() => Task.CompletedTask;
    }

    private sealed class LineSink : IEngineLogSink
    {
        private readonly List<string> _lines = new();

        public void Write(LogLevel level, string message)
        {
            // Writing and searching take the same lock, so a line logged from another thread
            // cannot change the list while Has walks through it.
            lock (_lines) _lines.Add(message);
        }

        public bool Has(string text)
        {
            lock (_lines) return _lines.Exists(line => line.Contains(text, StringComparison.Ordinal));
        }
    }

    private sealed class RecordingRest : RestService
    {
        public List<string> Bodies { get; } = new();

        /// <summary>
        /// The default is a reply without an error but also without a token, which the providers
        /// must treat as a failed exchange.
        /// </summary>
        public (string? Text, Exception? Error) Reply { get; set; } = ("", null);

        public override void Post(string? host, string? path, string? json, Dictionary<string, string>? headers, Action<string?, Exception?>? callback)
        {
            // Checked inside the fake so that an exchange posted without a signed header fails
            // whichever test sent it.
            Assert.StartsWith("HMAC-SHA256 ", headers!["Authorization"], StringComparison.Ordinal);
            Bodies.Add(json!);
            // Calls back before Post returns, so the exchange is over when Send or Dispatch
            // returns to the test.
            callback?.Invoke(Reply.Text, Reply.Error);
        }
    }

    private sealed class FakeWebView : IWebView
    {
        public List<string> Calls { get; } = new();

        public string? State { get; private set; }

        public event Action<IWebView, WebViewMessage>? MessageReceived;

        public event Action<IWebView, int, string>? PageErrorReceived;

        public void Send(WebViewMessage message) => MessageReceived?.Invoke(this, message);

        public void PageError(int code, string message) => PageErrorReceived?.Invoke(this, code, message);

        /// <summary>
        /// The invariant culture keeps the recorded text the same on a machine that writes 0.4 as
        /// 0,4.
        /// </summary>
        public void SetFrame(float x, float y, float width, float height) =>
            Calls.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"frame {x},{y},{width},{height}"));

        public void AddUrlScheme(string scheme) => Calls.Add("scheme " + scheme);

        public void Load(string url)
        {
            Calls.Add("load " + url);
            // Takes everything after "state=", so the provider must put the state last: a URL
            // ending in "&state=ab" gives "ab".
            State = url[(url.IndexOf("state=", StringComparison.Ordinal) + 6)..];
        }

        public void Show(float duration) => Calls.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"show {duration}"));

        public void Hide(float duration) => Calls.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"hide {duration}"));

        public void Stop() => Calls.Add("stop");

        public void Destroy() => Calls.Add("destroy");
    }

    private sealed class FakeTab : IBrowserTab
    {
        public string? State { get; private set; }

        public event Action<IBrowserTab>? Finished;

        /// <summary>
        /// Reads the state as FakeWebView does, so here too it must be the last parameter of the
        /// URL.
        /// </summary>
        public void Open(string url, Color toolbarColor, Color toolbarItemColor) => State = url[(url.IndexOf("state=", StringComparison.Ordinal) + 6)..];

        public void Close() => Finished?.Invoke(this);
    }

    /// <summary>
    /// Claims support on every platform, so the provider initialises on the desktop too, and hands
    /// out the test's own manager so that its Answer can be set from outside.
    /// </summary>
    private sealed class FakeAppleKit(IAppleAuthManager manager) : IAppleSignInKit
    {
        public bool IsCurrentPlatformSupported => true;

        public IAppleAuthManager CreateManager() => manager;
    }

    private sealed class FakeAppleManager : IAppleAuthManager
    {
        private Action? _pending;

        public Action<Action<IAppleCredential>, Action<AppleAuthorizationErrorCode>>? Answer { get; set; }

        public AppleLoginOptions Options { get; private set; }

        public void Update()
        {
            var pending = _pending;
            // Cleared before the call, so a login started from inside the callback stays stored
            // for the next Update instead of being wiped.
            _pending = null;
            pending?.Invoke();
        }

        public void LoginWithAppleId(AppleLoginOptions options, Action<IAppleCredential> onSuccess, Action<AppleAuthorizationErrorCode> onError)
        {
            Options = options;
            // Answer is read when Update runs and not here, so a test may set it at any time
            // before the Tick. A second login before then replaces the first.
            _pending = () => Answer!(onSuccess, onError);
        }
    }

    private sealed record OtherCredential(string User) : IAppleCredential;
}
