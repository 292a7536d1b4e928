/*
 * Runs the app's startup scene on a headless host and takes it through sign-in, password recovery,
 * logout and relaunch. Tests prepare accounts over HTTP with SiteAsync, or write a key file for
 * the development sign-in, and then launch. StepUntil advances frames until a window, toast or
 * call appears, and Settle lets the screen rest before the next click. Much of the state read here
 * is static, such as UIFrame, Signals and Logger.UserId, so DisposeAsync has to clean up after
 * each test.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Lobby;
using TenvoraZuvo.Dev;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;
using TenvoraZuvo.Tests.Backend;
using TenvoraZuvo.Tests.Ui;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Shell;

/// <summary>
/// The sign-in screens driven by scripted input on the headless host, against the local back end and its web-site
/// stand-in: a sign-in whose phone still needs its code, and a forgotten password recovered with the code from the
/// stand-in's development route.
/// </summary>
[Collection(BackendCollection.Name)]
public sealed class SignInFlowTests : IAsyncLifetime
{
    private readonly BackendFixture _fixture;
    /// <summary>
    /// Each test gets its own folder, because xUnit makes a new instance per test. The relaunch
    /// test uses the folder twice to keep what the first launch stored.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "tz-signin-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The list is its own lock: the listener adds under it and Toasts copies under it.
    /// </summary>
    private readonly List<(ToastType Type, string Text)> _toasts = [];
    /// <summary>
    /// Kept in a field so that RemoveListener is given the same delegate that AddListener got.
    /// </summary>
    private readonly Action<ToastType, string> _onToast;
    /// <summary>
    /// Null until LaunchAsync runs, and again between the two launches of the relaunch test.
    /// </summary>
    private HeadlessHost? _host;

    public SignInFlowTests(BackendFixture fixture)
    {
        _fixture = fixture;
        _onToast = (type, text) => { lock (_toasts) _toasts.Add((type, text)); };
    }

    /// <summary>
    /// Nothing is launched here, because the tests first need an account or a key file.
    /// </summary>
    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // The host goes before the connection it uses. The Firebase state and the user id are
        // static and would otherwise carry over into the next test.
        Signals.Get<ShowToastSignal>().RemoveListener(_onToast);
        _host?.Dispose();
        await BackendConnection.StopAsync();
        FirebaseInitializer.ResetForTests();
        Logger.UserId = null;
        // The folder may be missing or a file in it still open. Either raises an IOException,
        // which must not fail a test that has passed.
        try { Directory.Delete(_dataDir, true); }
        catch (IOException) { }
    }

    private HeadlessHost Host => _host!;

    /// <summary>
    /// Empty while there is no frame, so conditions can poll it from the very start of a launch.
    /// </summary>
    private static string CurrentWindow => UIFrame.HasInstance ? UIFrame.Instance.CurrentWindowId() : "";

    /// <summary>
    /// Looks a window up by its id whether or not it is the current one, so tests can also inspect
    /// a window that has been left. An unknown id or a wrong type throws.
    /// </summary>
    private static T Window<T>(string id) where T : class => (T)UIFrame.Instance.WindowLayer!.ScreensById[id];

    /// <summary>
    /// Gives text only while the alert is the current popup, so a non-empty result means that an
    /// alert is up.
    /// </summary>
    private static string AlertText()
    {
        if (!UIFrame.HasInstance || UIFrame.Instance.CurrentPopupId() != Constants.View.VIEW_ALERT) return "";
        return ((GenericAlertView)UIFrame.Instance.PopupLayer!.ScreensById[Constants.View.VIEW_ALERT]).MessageLabel!.Text;
    }

    /// <summary>
    /// The host and the connection are ready and Firebase is reset before the scene is built. No
    /// frame is stepped here: the caller does that, with the toast listener already in place.
    /// </summary>
    private async Task LaunchAsync(string? devKeyFile = null, TenvoraZuvo.App.StartupAdditions? additions = null)
    {
        // Console and file logging are off; the tests read log lines through Host.Log instead.
        _host = new HeadlessHost(new HostOptions { DataDirectory = _dataDir, LogToConsole = false, LogToFile = false });
        Assert.True(await BackendConnection.StartAsync(_fixture.GameConnection(devKeyFile), _dataDir));
        FirebaseInitializer.ResetForTests();
        TenvoraZuvo.App.Program.BuildStartupScene(additions ?? TenvoraZuvo.App.StartupAdditions.None);
        Signals.Get<ShowToastSignal>().AddListener(_onToast);
    }

    private async Task LaunchToLoginFormAsync()
    {
        await LaunchAsync();
        Assert.True(StepUntil(() => CurrentWindow == Constants.View.VIEW_GET_STARTED), "window " + CurrentWindow);
        Settle();
        UiTestKit.Click(Host, Window<GettingStartedView>(Constants.View.VIEW_GET_STARTED).loginButton!.GameObject);
        Assert.True(StepUntil(() => CurrentWindow == Constants.View.VIEW_LOGIN));
        Settle();
        // The window being current does not prove that its form shows: viewNode is switched on and
        // off separately, as later checks rely on.
        Assert.True(Window<LoginView>(Constants.View.VIEW_LOGIN).viewNode!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Tests the condition before the first frame, so one that already holds costs no step. After
    /// 90 s of real time it returns false and does not throw, which lets the caller add its own
    /// message.
    /// </summary>
    private bool StepUntil(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(90)) return false;
            Host.Step();
            // The pause gives back end answers, which arrive in real time, a chance to come in
            // between frames.
            Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>
    /// Half a second of frames lets a newly opened window come to rest, and the layout pass then
    /// brings its controls into place for a click.
    /// </summary>
    private void Settle()
    {
        Host.StepSeconds(0.5);
        UiTestKit.Layout();
    }

    /// <summary>
    /// Arguments are evaluated from left to right, so when this follows StepUntil in an assertion
    /// it describes the state after the wait, not before it.
    /// </summary>
    private static string Why => "window " + CurrentWindow + " alert '" + AlertText() + "'";

    private (ToastType, string)[] Toasts
    {
        // A copy is returned, so a caller can count and index it while more toasts arrive.
        get { lock (_toasts) return [.. _toasts]; }
    }

    /// <summary>
    /// Seven hex characters of a new Guid make both the mail address and the phone number. Each
    /// character becomes a digit by its code modulo 10: 'a' is 97 and gives 7, '0' is 48 and gives
    /// 8. With "0302" in front the number has 11 digits.
    /// </summary>
    private static (string Phone, string Email) NewAccount()
    {
        var tag = Guid.NewGuid().ToString("N")[..7];
        return ("0302" + string.Concat(tag.Select(c => (char)('0' + c % 10))), "r" + tag + "@mail.com");
    }

    /// <summary>
    /// Swaps the leading 0 for the country code, so "0302..." becomes "+92302...". The number has
    /// to be in the local form.
    /// </summary>
    private static string Plus92(string phone) => "+92" + phone[1..];

    private async Task<HttpResponseMessage> SiteAsync(HttpMethod method, string path, object body, Action<HttpRequestMessage>? setup = null)
    {
        using var http = new HttpClient { BaseAddress = _fixture.Server.BaseUrl };
        // A leading slash would resolve from the root of the host and drop any path in the base
        // address.
        var request = new HttpRequestMessage(method, path.TrimStart('/')) { Content = JsonContent.Create(body) };
        // Lets a caller add headers, such as the session cookies, before the request goes out.
        setup?.Invoke(request);
        return await http.SendAsync(request);
    }

    private async Task<Dictionary<string, string>> RegisterAsync(string email, string phone, string password)
    {
        using var response = await SiteAsync(HttpMethod.Post, WebSitePaths.Register, new Dictionary<string, string>
        {
            ["email"] = email, ["first_name"] = "Ali", ["last_name"] = "Khan", ["password"] = password, ["phone"] = Plus92(phone), ["platform"] = "zuvo",
        });
        Assert.Equal(200, (int)response.StatusCode);
        // Returns the cookies by name for later calls in the same session. Attributes are cut off
        // at the first ';', and the split stops after the first '=', so "a=b=c; Path=/" gives "a"
        // with the value "b=c".
        return response.Headers.GetValues("Set-Cookie").Select(v => v.Split(';')[0].Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
    }

    private async Task<string> CodeAsync(string target)
    {
        using var http = _fixture.DevClient();
        // Codes are looked up by the international number; escaping is needed because its '+' may
        // otherwise be read as a space.
        using var response = await http.GetAsync("dev/codes/" + Uri.EscapeDataString(target));
        response.EnsureSuccessStatusCode();
        using var document = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return document.RootElement.GetProperty("code").GetString()!;
    }

    /// <summary>
    /// Sets both texts directly instead of typing them. The login window has to be open and settled
    /// for the click to reach the button.
    /// </summary>
    private void SignIn(string identifier, string password)
    {
        var login = Window<LoginView>(Constants.View.VIEW_LOGIN);
        login.usernameInput!.InputField.Text = identifier;
        login.passwordInput!.InputField.Text = password;
        UiTestKit.Click(Host, login.loginButton!.GameObject);
    }

    private void EnterCode(string code)
    {
        var pin = Window<VerifyCodeView>(Constants.View.VIEW_VERIFY_PIN);
        // Replaces the whole text, so a second try does not append to a wrong code.
        pin.otpInput!.Text = code;
        UiTestKit.Click(Host, pin.submitButton!.GameObject);
    }

    [Fact]
    public async Task ASignInWhosePhoneIsNotVerifiedGoesThroughTheCodeToASilentSignIn()
    {
        var (registered, email) = NewAccount();
        // The registered number is never verified, which is what sends this sign-in to the phone
        // window.
        await RegisterAsync(email, registered, "secret1");
        // Another number than the registered one: its code is not held back by the registration's.
        var (phone, _) = NewAccount();
        await LaunchToLoginFormAsync();

        SignIn(email, "secret1");
        Assert.True(StepUntil(() => CurrentWindow == Constants.View.VIEW_VERIFY_PHONE), Why);
        Settle();
        var verify = Window<VerifyPhoneView>(Constants.View.VIEW_VERIFY_PHONE);
        UiTestKit.Type(Host, verify.usernameInput!.InputField, phone);
        UiTestKit.Click(Host, verify.sendCodeButton!.GameObject);
        Assert.True(StepUntil(() => CurrentWindow == Constants.View.VIEW_VERIFY_PIN), Why);
        Settle();
        // The window repeats the number in the local form typed, whereas the code is fetched and
        // the preference stored under the +92 form.
        Assert.Equal(phone, Window<VerifyCodeView>(Constants.View.VIEW_VERIFY_PIN).emailOrPhoneText!.Text);

        EnterCode(await CodeAsync(Plus92(phone)));
        // The silent sign-in makes the new user, who goes on to the avatar chooser.
        Assert.True(StepUntil(() => CurrentWindow == Constants.View.VIEW_SET_AVATAR), Why);
        Assert.Equal(Plus92(phone), Preferences.GetString(Auth.KEY_PHONE_NUMBER));
        Assert.Contains(Toasts, t => t.Item1 == ToastType.Success);
        Assert.False(Window<LoginView>(Constants.View.VIEW_LOGIN).viewNode!.GameObject.ActiveSelf);
    }

    [Fact]
    public async Task AForgottenPasswordIsRecoveredWithTheCodeAndOnlyTheNewPasswordSignsIn()
    {
        var (phone, email) = NewAccount();
        var cookies = await RegisterAsync(email, phone, "oldpass1");
        // The phone is verified before the app starts, so the last sign-in goes straight on to the
        // avatar chooser instead of the phone window.
        using (var verified = await SiteAsync(HttpMethod.Post, WebSitePaths.VerifyPhoneCode,
            new Dictionary<string, string> { ["phone_number"] = Plus92(phone), ["otp"] = await CodeAsync(Plus92(phone)) }, request =>
            {
                // The registration's session has to come along, and its token goes out twice: in
                // the cookie and in the header.
                request.Headers.Add("Cookie", $"csrftoken={cookies["csrftoken"]}; sessionid={cookies["sessionid"]}; basket_id={cookies["basket_id"]}");
                request.Headers.Add(WebSitePaths.CsrfHeader, cookies["csrftoken"]);
            }))
            Assert.Contains("\"status\":true", await verified.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        await LaunchToLoginFormAsync();

        UiTestKit.Click(Host, Window<LoginView>(Constants.View.VIEW_LOGIN).forgotButton!.GameObject);
        Assert.True(StepUntil(() => CurrentWindow == Constants.View.VIEW_FORGOT_PASSWORD), Why);
        Settle();
        var forgot = Window<ForgotPasswordView>(Constants.View.VIEW_FORGOT_PASSWORD);
        UiTestKit.Type(Host, forgot.usernameInput!.InputField, phone);
        UiTestKit.Click(Host, forgot.sendCodeButton!.GameObject);
        Assert.True(StepUntil(() => CurrentWindow == Constants.View.VIEW_VERIFY_PIN), Why);
        Settle();
        var code = await CodeAsync(Plus92(phone));

        // A wrong code: a Failure toast, and the screen stays for another try.
        EnterCode(code == "000000" ? "111111" : "000000");
        // Toasts are never cleared during the test, so the counts add up: one after the wrong
        // code, two after the right one and three after the new password is saved.
        Assert.True(StepUntil(() => Toasts.Length == 1), Why);
        Assert.Equal(ToastType.Failure, Toasts[0].Item1);
        Assert.Equal(Constants.View.VIEW_VERIFY_PIN, CurrentWindow);

        EnterCode(code);
        Assert.True(StepUntil(() => CurrentWindow == Constants.View.VIEW_RESET_PASSWORD), Why);
        // The toast is awaited apart from the window, as the two need not come in the same frame.
        Assert.True(StepUntil(() => Toasts.Length == 2), Why);
        Assert.Equal(ToastType.Success, Toasts[1].Item1);
        Settle();
        var reset = Window<ResetPasswordView>(Constants.View.VIEW_RESET_PASSWORD);
        UiTestKit.Type(Host, reset.passwordInput!.InputField, "newpass1");
        UiTestKit.Type(Host, reset.repeatPasswordInput!.InputField, "newpass1");
        UiTestKit.Click(Host, reset.saveButton!.GameObject);
        // Both must hold in the same check, so the third toast can be read right after it.
        Assert.True(StepUntil(() => CurrentWindow == Constants.View.VIEW_LOGIN && Toasts.Length == 3), Why);
        Assert.Equal(ToastType.Success, Toasts[2].Item1);
        Settle();
        Assert.True(Window<LoginView>(Constants.View.VIEW_LOGIN).viewNode!.GameObject.ActiveSelf);

        // The code was spent by the reset: checking it again is refused.
        using (var again = await SiteAsync(HttpMethod.Patch, WebSitePaths.ForgotPassword,
            new Dictionary<string, string> { ["email_or_phone"] = Plus92(phone), ["otp_pin"] = code }))
            Assert.NotEqual(200, (int)again.StatusCode);

        // The old password shows the web site's own message; the new one signs in.
        SignIn(email, "oldpass1");
        Assert.True(StepUntil(() => AlertText().Length > 0), Why);
        Assert.DoesNotContain("Something went wrong", AlertText(), StringComparison.Ordinal);
        // The alert lies over the login form and has to go before the form is used again.
        UIFrame.Instance.ClosePopup(Constants.View.VIEW_ALERT);
        Settle();
        SignIn(email, "newpass1");
        Assert.True(StepUntil(() => CurrentWindow == Constants.View.VIEW_SET_AVATAR), Why);
    }

    /// <summary>
    /// Counts lines that end with the function's name, so whatever stands before the tag does not
    /// matter. The count runs from the launch of the host, which is why tests compare differences.
    /// </summary>
    private int Calls(string name) => Host.Log.Lines.Count(l => l.Message.EndsWith("[CF] " + name, StringComparison.Ordinal));

    /// <summary>
    /// Registers an account and confirms its phone with the code from the development route, all
    /// before the app is launched. A sign-in with it then needs no code screen.
    /// </summary>
    private async Task<(string Phone, string Email)> VerifiedAccountAsync(string password)
    {
        var (phone, email) = NewAccount();
        var cookies = await RegisterAsync(email, phone, password);
        using var verified = await SiteAsync(HttpMethod.Post, WebSitePaths.VerifyPhoneCode,
            new Dictionary<string, string> { ["phone_number"] = Plus92(phone), ["otp"] = await CodeAsync(Plus92(phone)) }, request =>
            {
                request.Headers.Add("Cookie", $"csrftoken={cookies["csrftoken"]}; sessionid={cookies["sessionid"]}; basket_id={cookies["basket_id"]}");
                request.Headers.Add(WebSitePaths.CsrfHeader, cookies["csrftoken"]);
            });
        Assert.Contains("\"status\":true", await verified.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        return (phone, email);
    }

    /// <summary>
    /// Asks for the tab panel as well as the main window, so the lobby counts as reached only when
    /// both are there.
    /// </summary>
    private bool InTheLobby() => UIFrame.HasInstance && UIFrame.Instance.IsPanelOpen(Constants.View.VIEW_NAVIGATION) && CurrentWindow == Constants.View.VIEW_MAIN;

    // What a sign-in starts is stopped by the logout: the second sign-in of a run makes the calls the first made, no more.
    // Each sign-in reports the device model and its push token (both "userUpdate"; the token is followed by the
    // broadcast subscription) and the lobby asks for the player's status.
    [Fact]
    public async Task ASecondSignInAfterALogoutMakesTheCallsOfTheFirstOnce()
    {
        var (_, email) = await VerifiedAccountAsync("secret1");
        await LaunchToLoginFormAsync();
        (int Status, int Update, int Subscribe) Counts() => (Calls("quizPlayerStatus"), Calls("userUpdate"), Calls("channelsSubscribe"));

        SignIn(email, "secret1");
        // Either end shows that the first sign-in went through; a user without an avatar stops at
        // the chooser.
        Assert.True(StepUntil(() => CurrentWindow == Constants.View.VIEW_SET_AVATAR || InTheLobby()), Why);
        // Giving the profile an avatar and a nick lets the second sign-in go on to the lobby. It
        // is done before the logout, while Logger.UserId still names the user.
        _fixture.Server.Documents.Merge("userProfiles/" + Logger.UserId!, new Dictionary<string, object?> { ["avatar"] = "http://myUrl/03", ["nick"] = "ann" });
        ServiceProvider.Get<AuthService>()!.Logout();
        Assert.True(StepUntil(() => CurrentWindow == Constants.View.VIEW_GET_STARTED), Why);
        Settle();

        UiTestKit.Click(Host, Window<GettingStartedView>(Constants.View.VIEW_GET_STARTED).loginButton!.GameObject);
        Assert.True(StepUntil(() => CurrentWindow == Constants.View.VIEW_LOGIN), Why);
        Settle();
        // Taken after the logout has settled and before the second sign-in, so subtracting it
        // leaves the second run's calls.
        var before = Counts();
        // The lobby asks again when a show is announced while it shows (other tests' shows run on the shared back end).
        int announced = 0;
        void OnAnnounced(string _) => announced++;
        Signals.Get<App.Quiz.QuizAvailableSignal>().AddListener(OnAnnounced);
        try
        {
            SignIn(email, "secret1");
            Assert.True(StepUntil(InTheLobby), Why);
            // Waits for the smallest expected number of each call. The exact numbers are compared
            // further down, once extra calls have had time to show.
            Assert.True(StepUntil(() => Counts().Status > before.Status && Counts().Subscribe > before.Subscribe && Counts().Update - before.Update >= 2),
                Why + " calls (status, update, subscribe) before " + before + " now " + Counts());
            // Time for a call the second sign-in would make twice to arrive.
            Host.StepSeconds(3);
            Settle();
        }
        finally
        {
            Signals.Get<App.Quiz.QuizAvailableSignal>().RemoveListener(OnAnnounced);
        }
        var after = Counts();
        Assert.Equal((2, 1), (after.Update - before.Update, after.Subscribe - before.Subscribe));
        // One status call is due and each announced show may add one, so with two announcements 1
        // to 3 calls pass.
        Assert.InRange(after.Status - before.Status, 1, 1 + announced);
    }

    // The development user takes the place of the sign-in screens: the profile gets its nick and avatar, the routing
    // reaches the tab bar. Without the development key the route answers 404: an error line, and the welcome window.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task TheDevelopmentUserSignsInThroughTheRouteOrTheSignInScreensFollow(bool withKey)
    {
        // A fresh name for each run, so that no profile from an earlier test on the shared back
        // end can satisfy the checks.
        var name = "dev_" + Guid.NewGuid().ToString("N")[..8];
        // The launch has not made the folder yet, and the key file is written into it first.
        Directory.CreateDirectory(_dataDir);
        var keyFile = Path.Combine(_dataDir, "dev-key");
        await File.WriteAllTextAsync(keyFile, withKey ? _fixture.Server.DevKey : "not-the-key");
        await LaunchAsync(keyFile, DevProgram.Additions(DevOptions.Parse([DevUserSignIn.Argument, name])));
        // The case without the key ends in this branch; all checks below belong to a successful
        // development sign-in.
        if (!withKey)
        {
            Assert.True(StepUntil(() => CurrentWindow == Constants.View.VIEW_GET_STARTED), Why);
            Assert.Contains(Host.Log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith(DevUserSignIn.Argument, StringComparison.Ordinal));
            return;
        }
        Assert.True(StepUntil(() => UIFrame.HasInstance && UIFrame.Instance.IsPanelOpen(Constants.View.VIEW_NAVIGATION)), Why);
        var userId = DevUserSignIn.UserIdOf(name);
        Assert.NotEqual(name, userId);
        Assert.Equal(userId, Logger.UserId);
        var profile = _fixture.Server.Documents.Get("userProfiles/" + userId).Data;
        Assert.NotNull(profile);
        Assert.Equal(name, profile["nick"]);
        // The team invite search finds the development user by the nick, as it finds any player.
        System.Collections.IList? found = null;
        // A null result is turned into an empty list, so a failed search ends the wait at once and
        // fails on the missing row, not after 90 s.
        ServiceProvider.Get<CloudFunctionsService>()!.SearchUser(name, (rows, _) => found = rows ?? new List<object?>());
        Assert.True(StepUntil(() => found != null), Why);
        Assert.Contains(found!.Cast<IDictionary<string, object?>>(), row => Equals(row[Wire.Functions.UserCalls.UserIdKey], userId) && Equals(row["displayNick"], name));
        Assert.Equal(DevUserSignIn.DefaultAvatar, profile["avatar"]);
        // The first sign-in's starter pass lets the user join a show at once.
        Assert.True(((TenvoraZuvo.Wire.Timestamp)profile["quizPassExpiry"]!).ToDateTimeOffset() > DateTimeOffset.UtcNow.AddDays(29));
        Assert.False(Window<LoginView>(Constants.View.VIEW_LOGIN).viewNode!.GameObject.ActiveSelf);
        // The sign-in window is gone, not merely covered: it hears no back key under the lobby.
        Assert.True(StepUntil(() => CurrentWindow == Constants.View.VIEW_MAIN), Why);
        Assert.False(Window<LoginView>(Constants.View.VIEW_LOGIN).GameObject.ActiveSelf);
        // The whole run, from launch to lobby, must log no error.
        Assert.DoesNotContain(Host.Log.Lines, l => l.Level == LogLevel.Error);
    }

    // Launched as a signed-in player, the window shows the splash on every frame until the lobby is there: never the
    // sign-in window's lone "Back" while the player is routed on. The first launch and the relaunch with the same data
    // folder are read frame by frame.
    [Fact]
    public async Task ASignedInPlayerSeesTheSplashUntilTheLobbyOnEveryFrame()
    {
        var name = "dev_" + Guid.NewGuid().ToString("N")[..8];
        Directory.CreateDirectory(_dataDir);
        var keyFile = Path.Combine(_dataDir, "dev-key");
        await File.WriteAllTextAsync(keyFile, _fixture.Server.DevKey);
        await LaunchAsync(keyFile, DevProgram.Additions(DevOptions.Parse([DevUserSignIn.Argument, name])));
        AssertTheSplashUntilTheLobby("the development sign-in");

        _host!.Dispose();
        // Cleared so that DisposeAsync does not dispose the same host again if the second launch
        // fails early.
        _host = null;
        // The static state is reset as it is between tests, but the data folder stays, so the
        // second launch finds what the first one stored.
        await BackendConnection.StopAsync();
        FirebaseInitializer.ResetForTests();
        Logger.UserId = null;
        await LaunchAsync(keyFile, DevProgram.Additions(DevOptions.Parse([DevUserSignIn.Argument, name])));
        AssertTheSplashUntilTheLobby("the relaunch");
        Assert.Equal(DevUserSignIn.UserIdOf(name), Logger.UserId);
    }

    /// <summary>
    /// The check sits inside the condition, which StepUntil calls between any two steps, so each
    /// drawn frame is looked at. Reaching the main window ends the wait.
    /// </summary>
    private void AssertTheSplashUntilTheLobby(string launch)
    {
        var frames = 0;
        Assert.True(StepUntil(() =>
        {
            if (CurrentWindow == Constants.View.VIEW_MAIN) return true;
            // From the first frame the splash is drawn in.
            if (CurrentWindow.Length == 0 || Host.LastDrawList.Commands.Count == 0) return false;
            frames++;
            var drawn = UiTestKit.DrawnTexts(Host);
            // A frame without the tagline throws out of the wait at once, and the message gives
            // its number, its window and the texts drawn.
            Assert.True(drawn.Contains(ScreenLayouts.SplashTagline), launch + ", frame " + frames + " in " + CurrentWindow + " draws " + string.Join(" | ", drawn));
            return false;
        }), launch + ": " + Why);
    }
}
