/*
 * Pins the text and lookup helpers of Common.Utils by comparing whole strings and values. The
 * constructor registers the store links, the support address and a recording share sheet; a test
 * then adds the quiz state, user or configuration it needs and calls the static helpers, which
 * find these through the service provider. Since that state is static, the class joins the process
 * state collection, and Dispose puts the culture back and disposes the service host.
 */
using TenvoraZuvo.Wire;
using System.Globalization;
using System.Numerics;
using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Quiz;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;
using TenvoraZuvo.Tests.Services;
using TenvoraZuvo.Tests.Shared;

namespace TenvoraZuvo.Tests.Core;

/// <summary>Phone numbers, versions, power-up tables, quiz-state tests, share and support texts of <c>Common.Utils</c>.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ToolboxTextTests : IDisposable
{
    private const string Android = "https://play.example/app";
    private const string Ios = "https://apps.example/app";
    /// <summary>
    /// Starts with a newline, so the store links stand on lines of their own below the expected
    /// share text.
    /// </summary>
    private const string Links = "\nPlay Store: " + Android + "\nApp Store: " + Ios;

    /// <summary>
    /// Field initializers run before the constructor body, so the host exists by the time the
    /// settings and the share sheet are registered.
    /// </summary>
    private readonly ServiceHost _services = new();
    /// <summary>
    /// Taken as the test instance is made, before a culture case changes it. xUnit makes a new
    /// instance for each case, so Dispose restores the culture after each one.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly RecordingShareSheet _shared = new();

    public ToolboxTextTests()
    {
        TestSettings.Register(new Dictionary<string, string>
        {
            [AppSettings.StoreAndroidKey] = Android,
            [AppSettings.StoreIosKey] = Ios,
            [AppSettings.SupportEmailKey] = "help@example.com",
        });
        ServiceProvider.RegisterWithoutAddComponent<IShareSheet>(_shared);
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        _services.Dispose();
    }

    private sealed class RecordingShareSheet : IShareSheet
    {
        public readonly List<(string Message, string? Url, bool Screenshot)> Shares = new();
        /// <summary>
        /// Acts as a sheet that closes at once: it records the call and runs the callback before
        /// returning, so a test can check both straight away.
        /// </summary>
        public void Share(string message, string? url, bool screenshot, Vector2 anchor, Action? onDone)
        {
            Shares.Add((message, url, screenshot));
            onDone?.Invoke();
        }
        /// <summary>
        /// Goes into the same list as the shares, so a rating request nobody expected would break
        /// the comparison of Shares.
        /// </summary>
        public void RequestStoreRating() => Shares.Add(("rating", null, false));
    }

    /// <summary>
    /// Holds the two states it was built with, so the quiz cannot move on in the middle of a case.
    /// </summary>
    private sealed class Quiz(QuizState state, PlayerState player) : IQuizStateSource
    {
        public QuizState CurrentState => state;
        public PlayerState PlayerState => player;
    }

    private sealed class User : IUserProfileSource
    {
        public string? UserId => "U1";
        public string? UserName => "Nick Name";
    }

    /// <summary>
    /// Only a leading 03 is rewritten, with +92 taking the place of the 0: 0300 becomes +92300.
    /// Numbers starting with +92, 3 or 00 come back unchanged, as do empty and null.
    /// </summary>
    [Theory]
    [InlineData("03001234567", "+923001234567")]
    [InlineData("0300", "+92300")]
    [InlineData("+923001234567", "+923001234567")]
    [InlineData("3001234567", "3001234567")]
    [InlineData("00923001234567", "00923001234567")]
    [InlineData("", "")]
    [InlineData(null, null)]
    public void FixPhoneNumber_gives_numbers_starting_03_the_country_code(string? input, string? expected)
    {
        Assert.Equal(expected, Common.Utils.FixPhoneNumber(input));
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    [InlineData("tr-TR")]
    public void Versions_and_role_names_read_the_same_in_every_device_culture(string culture)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        Assert.Equal("v1.7b95", Common.Utils.GetVersionString());
        Assert.Equal(1.7, Common.Utils.GetAppVersionAsDouble());
        Assert.Equal("Admin", Common.Utils.ToTitleCase("ADMIN"));
        Assert.Equal("Requested", Common.Utils.ToTitleCase("REQUESTED"));
    }

    /// <summary>
    /// Name and message come from separate methods and need not agree: the pass is named Skip but
    /// its message says Pass. The casts 9 and -1 must give empty texts and 0 instead of an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData(PowerUp.POWER_UP_LIFELINE, "Life", "Use Life to Stay in the Game!", 6)]
    [InlineData(PowerUp.POWER_UP_PASS, "Skip", "Use Pass to Skip the Question!", 6)]
    [InlineData(PowerUp.POWER_UP_SNEAK_PEAK, "Peek", "Use Sneak Peek to get a Peek on Submissions!", 8)]
    [InlineData(PowerUp.POWER_UP_TAKE_TWO, "50/50", "Use 50/50 to gray out the two incorrect options!", 9)]
    [InlineData((PowerUp)9, "", "", 0)]
    [InlineData((PowerUp)(-1), "", "", 0)]
    public void Power_up_tables_give_name_message_and_last_question(PowerUp powerUp, string name, string message, int lastIndex)
    {
        Assert.Equal(name, Common.Utils.GetPowerUpName(powerUp));
        Assert.Equal(message, Common.Utils.GetPowerUpConsumeMessage(powerUp));
        Assert.Equal(lastIndex, Common.Utils.GetQuestionIndexForPowerUp(powerUp));
    }

    /// <summary>
    /// The lifeline is valid once answers are submitted and at the question's result, while the
    /// pass and take two are valid during answer selection. The unlisted value 9 is also accepted
    /// during selection.
    /// </summary>
    [Theory]
    [InlineData(PowerUp.POWER_UP_LIFELINE, QuizState.ANSWER_SUBMIT, true)]
    [InlineData(PowerUp.POWER_UP_LIFELINE, QuizState.QUESTION_RESULT, true)]
    [InlineData(PowerUp.POWER_UP_LIFELINE, QuizState.ANSWER_SELECT, false)]
    [InlineData(PowerUp.POWER_UP_PASS, QuizState.ANSWER_SELECT, true)]
    [InlineData(PowerUp.POWER_UP_PASS, QuizState.ANSWER_SUBMIT, false)]
    [InlineData(PowerUp.POWER_UP_TAKE_TWO, QuizState.ANSWER_SELECT, true)]
    [InlineData((PowerUp)9, QuizState.ANSWER_SELECT, true)]
    public void Power_ups_are_valid_only_in_their_quiz_states(PowerUp powerUp, QuizState state, bool valid)
    {
        // Registered before the helpers are called, because they take no quiz argument and look
        // the state up through the service provider. The player is a participant in each case, so
        // the viewer check must come out false.
        ServiceProvider.RegisterWithoutAddComponent<IQuizStateSource>(new Quiz(state, PlayerState.PARTICIPANT));
        Assert.Equal(valid, Common.Utils.IsValidPowerUpState(powerUp));
        Assert.True(Common.Utils.IsQuizState(state));
        Assert.True(Common.Utils.IsPlayerState(PlayerState.PARTICIPANT));
        Assert.False(Common.Utils.IsPlayerState(PlayerState.VIEWER));
    }

    [Fact]
    public void Without_a_quiz_service_the_states_read_as_unknown()
    {
        // This test registers no quiz source. The missing service must read as UNKNOWN rather than
        // throw, and both validity checks must then refuse.
        Assert.True(Common.Utils.IsQuizState(QuizState.UNKNOWN));
        Assert.True(Common.Utils.IsPlayerState(PlayerState.UNKNOWN));
        Assert.False(Common.Utils.IsValidPowerUpState(PowerUp.POWER_UP_PASS));
        Assert.False(Common.Utils.IsStateValidForViewerWithConsent());
    }

    [Fact]
    public void Share_texts_are_composed_exactly_and_shared_without_link_or_screenshot()
    {
        // The reward has to be loaded before ShareUserCode runs: the count 2 and POWER_UP_PASS
        // supply the words "2 Skip Lifelines" in the first text.
        ServiceProvider.Register<ConfigService>();
        ServiceProvider.Get<ConfigService>()!.Handle_OnConfigUpdate(
            Snapshot.Of(("referralRewards", Snapshot.Of(("powerUpCount", 2L), ("powerUpType", "POWER_UP_PASS")))));
        Common.Utils.ShareUserCode("REF42");
        Common.Utils.ShareTeam("Owls");
        Common.Utils.ShareQuizWin(25000);
        Common.Utils.ShareQuizGameEndResult(0);

        // The match is exact to the character: the first text keeps a space before the links, the
        // team text has a curved apostrophe and the win text a straight one. The amount 25000 is
        // written without separators, and question index 0 reads as question 1.
        Assert.Equal(
        [
            ("Come play TenvoraZuvo, the biggest game show app around, to win TEN MILLION. Yes, it is true! Use my referral code REF42 to get 2 Skip Lifelines! " + Links, null, false),
            ("You’ve been invited to win 10,000,000! Join team Owls and play to win with the smartest players! Download TenvoraZuvo now!" + Links, null, false),
            ("I just won 25000 on TenvoraZuvo. You can, too! Download the app and play to win TEN MILLION. It's that simple!" + Links, null, false),
            ("I just played TenvoraZuvo and reached question 1! Can you beat my score?" + Links, null, false),
        ], _shared.Shares);
    }

    [Fact]
    public void ShareInternal_attaches_only_a_given_link_and_calls_back_when_the_sheet_closes()
    {
        var done = 0;
        // An empty link reaches the sheet as null, while a real one passes unchanged. Only this
        // call gives a callback, so done ends at 1, and the next call shows that a null callback
        // is accepted.
        Common.Utils.ShareInternal("m", "", true, () => done++);
        Common.Utils.ShareInternal("m", "https://x.example", false, null);
        Assert.Equal([("m", null, true), ("m", "https://x.example", false)], _shared.Shares);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Support_mail_escapes_spaces_as_percent_20_and_lists_the_device_facts()
    {
        // The empty subject brings in the default one built from the user id. The device facts are
        // passed as arguments, so the expected text is the same on each machine.
        var url = Common.Utils.BuildSupportMailUrl("help@example.com", "", "U1", "Nick Name", "Model X", "Linux 6", 2048, "WifiNetwork");

        // Subject and body are escaped separately, with %20 for a space, %3A for a colon and %0A
        // for a line break. The address and the "?subject=" and "&body=" marks stay plain, because
        // they give the link its structure.
        Assert.Equal(
            "mailto:help@example.com?subject=TenvoraZuvo%20-%20UserID%3A%20U1&body="
            + "%0A%0A---------Do%20not%20write%20below%20this%20line---------%0A"
            + "User%20Id%20%3A%20U1%0A"
            + "User%20Name%20%3A%20Nick%20Name%0A"
            + "Version%20%3A%20v1.7b95%0A"
            + "Device%20Model%20%3A%20Model%20X%0A"
            + "Device%20OS%20%3A%20Linux%206%0A"
            + "Device%20Memory%20%3A%202048%20MB%0A"
            + "Device%20Network%20%3A%20WifiNetwork%0A",
            url);
        // Form encoding would write a space as a plus, which a mail program may show as it stands.
        // A real plus must therefore become %2B: "a+b c" gives "a%2Bb%20c".
        Assert.DoesNotContain("+", url);
        Assert.StartsWith("mailto:help@example.com?subject=a%2Bb%20c&body=",
            Common.Utils.BuildSupportMailUrl("help@example.com", "a+b c", "U1", "", "", "", 0, ""));
    }

    [Fact]
    public void ContactSupport_opens_the_mail_with_the_signed_in_users_id_as_subject()
    {
        ServiceProvider.RegisterWithoutAddComponent<IUserProfileSource>(new User());
        // A null subject leads to the same default as an empty one, here with the id U1 of the
        // registered user. Single also demands that exactly one address was opened.
        Common.Utils.ContactSupport(null);
        var opened = Assert.Single(Application.OpenedUrls);
        Assert.StartsWith("mailto:help@example.com?subject=TenvoraZuvo%20-%20UserID%3A%20U1&body=", opened);
        Assert.Contains("User%20Name%20%3A%20Nick%20Name%0A", opened);
    }

    private sealed class FixedReachability(NetworkReachability value) : INetworkReachabilityProvider
    {
        public NetworkReachability Reachability => value;
    }

    /// <summary>
    /// The helper takes no argument and asks Application, so each case sets a provider with a fixed
    /// answer. The value 7 matches none of the named cases and gives an empty name.
    /// </summary>
    [Theory]
    [InlineData(NetworkReachability.NotReachable, "NotReachable")]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, "CarrierData")]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, "WifiNetwork")]
    [InlineData((NetworkReachability)7, "")]
    public void Network_type_names_follow_the_reachability(NetworkReachability reachability, string name)
    {
        Application.ReachabilityProvider = new FixedReachability(reachability);
        Assert.Equal(name, Common.Utils.GetDeviceNetworkType());
    }

    [Fact]
    public void Callable_results_are_logged_by_kind_pushed_or_engine_only()
    {
        var pushed = new List<string>();
        Action<string, LogType> handler = (line, _) => pushed.Add(line);
        // The event is static, so the handler is taken off in the finally block; otherwise later
        // tests would keep writing to this list.
        Logger.logMessageReceived += handler;
        try
        {
            Common.Utils.PrintCFResponseData("quizSubscribe", true);
            Common.Utils.LogCFResponseData("answerSelect", new Dictionary<string, object> { ["ok"] = true, ["n"] = 2L });
        }
        finally { Logger.logMessageReceived -= handler; }

        // The listener must hear exactly one line, from the first call. The second call's text is
        // looked for in the host's Info log instead, which shows that it was written but not
        // pushed.
        Assert.Equal(["{} quizSubscribe\nTrue\n"], pushed);
        Assert.Contains("answerSelect\n{\n  \"ok\": true,\n  \"n\": 2\n}", _services.Host.Log.Messages(LogLevel.Info));
        // Three shapes of response: a plain string is written out with a newline after it, a
        // Vector2 gives only its type name, and a list becomes indented JSON with no newline at
        // the end.
        Assert.Equal("f\nx\n", Common.Utils.DescribeResponse("f", "x"));
        Assert.Equal("f\nVector2", Common.Utils.DescribeResponse("f", Vector2.One));
        Assert.Equal("f\n[\n  1,\n  \"a\"\n]", Common.Utils.DescribeResponse("f", new List<object> { 1L, "a" }));
    }
}
