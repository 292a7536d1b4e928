/*
 * Feeds callable errors to the handlers of ClientErrorService and compares what reaches the
 * screens with expected text. The constructor registers and fetches the service, then gives it a
 * recording screen object, and Shown joins the recorded entries into one string, so an expectation
 * can state a whole sequence. Six tables of handler key, numeric code, message and expected text
 * run through a single theory. Separate facts cover null errors, the internal-error alert that is
 * held back while one is outstanding, and the two buttons of the quiz-pass alert.
 */
using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Backend;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;
using TenvoraZuvo.Wire;
using TenvoraZuvo.Tests.Shared;

namespace TenvoraZuvo.Tests.Functions;

/// <summary>What each error handler shows for a callable error: a toast, an alert, or nothing; and the one-Oops-at-a-time rule.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ClientErrorHandlingTests : IDisposable
{
    /// <summary>
    /// These constants repeat the recorder's own text form and are compared as whole strings, so a
    /// change in wording, button label or punctuation on either side fails the rows that use them.
    /// </summary>
    private const string Poor = "toast Poor Internet Connection!";
    private const string Oops = "alert |Oops! Something went wrong|Retry|closes on touch";
    private const string QuizPass = "two-button alert Quiz Pass|Get your quiz pass to participate in next game.|Get Pass|Cancel";

    /// <summary>
    /// xUnit builds a new instance for each test and row, so the host, the service and the recorded
    /// list start fresh; field initialisers run before the constructor body, so the host exists
    /// before the service is registered.
    /// </summary>
    private readonly ServiceHost _services = new();
    private readonly ClientErrorService _errors;
    private readonly RecordingErrorScreens _screens = new();

    public ClientErrorHandlingTests()
    {
        // Registration has to come before Get, and Screens has to be set before a handler runs, or
        // its output would not reach the recorder.
        ServiceProvider.Register<ClientErrorService>();
        _errors = ServiceProvider.Get<ClientErrorService>()!;
        _errors.Screens = _screens;
    }

    public void Dispose() => _services.Dispose();

    /// <summary>
    /// The cast lets the tables give plain status numbers, such as 13 for an internal error or 9
    /// for a failed precondition.
    /// </summary>
    private static FunctionsException Error(int code, string message) => new((BackendErrorCode)code, message);

    /// <summary>
    /// Built anew on each read, so it follows Shown.Clear(); an empty list gives "", which is how a
    /// row says that nothing may appear.
    /// </summary>
    private string Shown => string.Join(" + ", _screens.Shown);

    /// <summary>
    /// Only code 13 gives the connection toast followed by the alert; the other rows toast the
    /// error's message unchanged, even when it is a number such as "1004".
    /// </summary>
    public static TheoryData<string, int, string, string> Generic => new()
    {
        { "generic", 13, "INTERNAL", Poor + " + " + Oops },
        { "generic", 9, "1004", "toast 1004" },
        { "generic", 5, "No such reward.", "toast No such reward." },
        { "generic", 16, "Sign in again.", "toast Sign in again." },
    };

    /// <summary>
    /// For codes 5 and 6 the message plays no part in the text, hence "anything". For code 9 the
    /// message picks the result: "1002" opens the quiz-pass alert, "1008" gives a toast and "1005"
    /// stays silent.
    /// </summary>
    public static TheoryData<string, int, string, string> Subscribe => new()
    {
        { "subscribe", 5, "anything", "toast No Active Quiz Found!" },
        { "subscribe", 6, "anything", "toast Already a Participant!" },
        { "subscribe", 9, "1002", QuizPass },
        { "subscribe", 9, "1003", "toast Cannot Participate at this State!" },
        { "subscribe", 9, "1008", "toast Cannot Participate at this time!" },
        { "subscribe", 9, "1005", "" },
        { "subscribe", 7, "You are not a member of that team.", "toast You are not a member of that team." },
        { "subscribe", 13, "INTERNAL", Poor + " + " + Oops },
    };

    /// <summary>
    /// The same number can mean different output here than when subscribing: "1005" gives a toast
    /// and "1003" nothing, the reverse of the Subscribe rows, so the mappings cannot be merged into
    /// one.
    /// </summary>
    public static TheoryData<string, int, string, string> Referral => new()
    {
        { "referral", 5, "No such referral code.", "toast Invalid referral!" },
        { "referral", 6, "used", "toast Referral already used!" },
        { "referral", 9, "1005", "toast Participate in a Quiz first!" },
        { "referral", 9, "1003", "" },
        { "referral", 3, "You cannot use your own referral code.", "toast You cannot use your own referral code." },
        { "referral", 13, "INTERNAL", Poor + " + " + Oops },
    };

    /// <summary>
    /// Codes 5 and 6 pass the message through here, where the referral rows replace it with fixed
    /// text; the unmapped number "1099" under code 9 shows nothing.
    /// </summary>
    public static TheoryData<string, int, string, string> Team => new()
    {
        { "team", 9, "1011", "toast Invalid team role!" },
        { "team", 9, "1012", "toast User teams limit reached!" },
        { "team", 9, "1013", "toast Team members limit reached!" },
        { "team", 9, "1099", "" },
        { "team", 5, "Team not found.", "toast Team not found." },
        { "team", 6, "Team name already taken.", "toast Team name already taken." },
        { "team", 12, "not available yet", "toast not available yet" },
    };

    /// <summary>
    /// Code 1 is split by message: "1007" is translated, while other text such as "cancelled" is
    /// toasted as it stands. Code 5 drops the message in favour of a fixed text.
    /// </summary>
    public static TheoryData<string, int, string, string> PowerUp => new()
    {
        { "power-up", 1, "1007", "toast Previous round not completed!" },
        { "power-up", 1, "cancelled", "toast cancelled" },
        { "power-up", 5, "No POWER_UP_PASS left.", "toast User doesn't have this powerUp!" },
        { "power-up", 9, "1005", "toast Invalid Quiz Participation!" },
        { "power-up", 9, "1004", "toast Invalid Quiz!" },
        { "power-up", 9, "1003", "toast Invalid state to use powerUp!" },
        { "power-up", 9, "1001", "toast Invalid question to use powerUp!" },
        { "power-up", 9, "1006", "" },
        { "power-up", 13, "INTERNAL", Poor + " + " + Oops },
    };

    /// <summary>
    /// "1007" under code 1 and "1005" under code 9 lead to the same toast. An unmapped number
    /// differs by code: "1006" under code 1 is shown raw, "1000" under code 9 is not shown.
    /// </summary>
    public static TheoryData<string, int, string, string> Answer => new()
    {
        { "answer", 1, "1007", "toast Not a participant!" },
        { "answer", 1, "1006", "toast 1006" },
        { "answer", 9, "1005", "toast Not a participant!" },
        { "answer", 9, "1004", "toast Invalid Quiz!" },
        { "answer", 9, "1003", "toast Invalid selection!" },
        { "answer", 9, "1001", "toast Invalid question!" },
        { "answer", 9, "1000", "" },
        { "answer", 3, "\"answerIdx\" must be a whole number from 0 to 9.", "toast \"answerIdx\" must be a whole number from 0 to 9." },
    };

    [Theory]
    [MemberData(nameof(Generic))]
    [MemberData(nameof(Subscribe))]
    [MemberData(nameof(Referral))]
    [MemberData(nameof(Team))]
    [MemberData(nameof(PowerUp))]
    [MemberData(nameof(Answer))]
    public void TheHandlerShowsThisForTheError(string handler, int code, string message, string expected)
    {
        // The last arm serves "answer" and every key not listed above it, so a new handler key
        // needs its own arm or its rows would run against the answer handler.
        Action<FunctionsException?> handle = handler switch
        {
            "generic" => _errors.HandleFunctionsException,
            "subscribe" => _errors.HandleSubscribeFunctionsException,
            "referral" => _errors.HandleReferralFunctionsException,
            "team" => _errors.HandleTeamFunctionsException,
            "power-up" => _errors.HandlePowerUpFunctionsException,
            _ => _errors.HandleAnswerFunctionsException,
        };

        handle(Error(code, message));

        Assert.Equal(expected, Shown);
    }

    [Fact]
    public void NoErrorShowsNothing()
    {
        // Null stands for a call that ended without an error, so the handlers must accept it and
        // leave the screens alone.
        _errors.HandleFunctionsException(null);
        _errors.HandleSubscribeFunctionsException(null);
        _errors.HandleTeamFunctionsException(null);
        Assert.Empty(_screens.Shown);
    }

    [Fact]
    public void OneOopsAlertAtATimeReArmedByRetryNotByTouchingTheOverlay()
    {
        var internalError = Error(13, "INTERNAL");

        // Two different handlers get the same error, which shows that they share the one-alert
        // state: the first gives toast and alert, the second only the toast.
        _errors.HandleFunctionsException(internalError);
        _errors.HandleReferralFunctionsException(internalError);
        Assert.Equal(Poor + " + " + Oops + " + " + Poor, Shown);

        // Touching the overlay does not re-arm the alert, so the next error gives the toast alone
        // and isInternalError is still true. The list is cleared first because Shown covers
        // everything recorded so far.
        _screens.TouchOverlay();
        _screens.Shown.Clear();
        _errors.HandleFunctionsException(internalError);
        Assert.Equal(Poor, Shown);
        Assert.True(_errors.isInternalError);

        // After Release another error is handled and its alert answered with Confirm. The list is
        // cleared only then, so the final assertion sees just the error after Retry, which brings
        // toast and alert again.
        _errors.Release();
        _errors.HandleFunctionsException(internalError);
        _screens.Confirm();
        _screens.Shown.Clear();
        _errors.HandleFunctionsException(internalError);
        Assert.Equal(Poor + " + " + Oops, Shown);
    }

    [Fact]
    public void GetPassOpensTheWebSiteAndCancelOnlyCloses()
    {
        var opened = new List<string>();
        // Collects each address the app asks to open, so the test can tell Cancel, which must
        // leave the list empty, from Confirm.
        Application.UrlOpened += opened.Add;
        // The site address defaults to the connected back end; this host has none, so name one.
        TestSettings.Register(new Dictionary<string, string> { [AppSettings.ExternalBaseUrlKey] = "https://site.example" });
        _errors.HandleSubscribeFunctionsException(Error(9, "1002"));
        _screens.Cancel();
        Assert.Empty(opened);

        _errors.HandleSubscribeFunctionsException(Error(9, "1002"));
        _screens.Confirm();
        Assert.Equal(["https://site.example"], opened);
        // Both errors raised the alert with no Release between them, so the quiz-pass alert is not
        // held back the way the internal-error alert is.
        Assert.Equal(QuizPass + " + " + QuizPass, Shown);
    }
}
