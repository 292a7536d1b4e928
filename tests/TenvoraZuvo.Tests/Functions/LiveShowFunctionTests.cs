/*
 * Drives joining, watching, leaving, the server clock and the stream token through the app's
 * client against the shared local back end. Each test writes the active-show document to put the
 * show in a chosen state, calls a function, and then checks the returned pair or the caller's
 * player record under that show. The constructor gives a fresh user a profile that is allowed to
 * join, so a refusal case needs to spoil just one condition. Calls run frames until their callback
 * or promise completes, so the steps of a test happen strictly in order.
 */
using System.Collections;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.LocalBackend.Show;
using TenvoraZuvo.Platform.Backend;
using TenvoraZuvo.Tests.Backend;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Functions;

/// <summary>
/// The live-show functions of the local back end, called through the app's client: the shapes they answer, and
/// the refusals the client knows, checked against the active-quiz document and the caller's own records.
/// </summary>
[Collection(BackendCollection.Name)]
public sealed class LiveShowFunctionTests : IDisposable
{
    private readonly FunctionsHost _host;
    /// <summary>
    /// A new id for every test keeps its player records apart from those that earlier tests left on
    /// the shared server.
    /// </summary>
    private readonly string _quiz = "show-" + Guid.NewGuid().ToString("N")[..8];

    public LiveShowFunctionTests(BackendFixture fixture)
    {
        _host = new FunctionsHost(fixture);
        // The pass is valid for another hour, "t1" is a team the user belongs to and "t2" one with
        // only an invitation; the join tests rely on that difference.
        _host.MergeProfile(new Dictionary<string, object?>
        {
            ["quizPassExpiry"] = FunctionsHost.InAnHour,
            ["teams"] = new Dictionary<string, object?> { ["t1"] = "MEMBER", ["t2"] = "INVITED" },
            ["powerUps"] = new Dictionary<string, object?> { ["POWER_UP_LIFELINE"] = 2L, ["POWER_UP_PASS"] = 0L, ["POWER_UP_SNEAK_PEAK"] = 1L, ["POWER_UP_TAKE_TWO"] = 1L },
        });
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds the extra state fields for SetShow. Numbers are boxed as long, and an entry in more
    /// replaces a default field with the same key.
    /// </summary>
    private static Dictionary<string, object?> Question(int idx, int id, params (string Key, object? Value)[] more)
    {
        var fields = new Dictionary<string, object?>
        {
            ["questionIdx"] = (long)idx,
            ["questionId"] = (long)id,
            ["options"] = new List<object?> { "a", "b", "c", "d" },
        };
        foreach (var (key, value) in more) fields[key] = value;
        return fields;
    }

    /// <summary>
    /// A refusal comes back in Error and is not thrown, so callers must look at both halves of the
    /// pair.
    /// </summary>
    private (bool Result, FunctionsException? Error) Join(string teamId = "") =>
        _host.Call<bool>(callback => _host.Functions.SubscribeQuiz(teamId, callback));

    /// <summary>
    /// Asserts its own success, so a test that needs a joined player stops here and not at a later,
    /// misleading check.
    /// </summary>
    private void JoinAtIntro(string teamId = "")
    {
        _host.SetShow(_quiz, "INTRO");
        Assert.Equal((true, null), Join(teamId));
    }

    private string PlayerPath(string userId) => "quizes/" + _quiz + "/players/" + userId;

    /// <summary>
    /// Reads the store on every access, so it shows the effect of the latest call; it needs a
    /// player record to exist already.
    /// </summary>
    private Dictionary<string, object?> Player => _host.Documents.Get(PlayerPath(_host.UserId)).Data!;

    /// <summary>
    /// A null message checks the code alone; the numbered refusals pass it, because their number
    /// travels in the message.
    /// </summary>
    private static void AssertRefused(FunctionsException? error, BackendErrorCode code, string? message = null)
    {
        Assert.NotNull(error);
        Assert.Equal(code, error.ErrorCode);
        if (message is not null) Assert.Equal(message, error.Message);
    }

    /// <summary>
    /// The first column only labels the row in test output, the second picks the set-up and the
    /// third is the text built from the error at the end of the test.
    /// </summary>
    public static TheoryData<string, string, string> JoinRefusals => new()
    {
        { "no show", "none", "NotFound" },
        { "the show ended", "ended", "NotFound" },
        { "a question is running", "question", "FailedPrecondition 1003" },
        { "joining has not opened yet", "early", "FailedPrecondition 1008" },
        { "no quiz pass", "no pass", "FailedPrecondition 1002" },
        { "the quiz pass expired", "expired pass", "FailedPrecondition 1002" },
        { "a team the caller only was invited to", "invited team", "PermissionDenied" },
        { "joined already", "joined", "AlreadyExists" },
    };

    [Theory]
    [MemberData(nameof(JoinRefusals))]
    public void JoiningIsRefused(string _, string setup, string expected)
    {
        string teamId = "";
        // Each case starts from the joinable profile and breaks one thing: the show's state, its
        // opening time, the pass, or the team. "joined" first makes a join that must succeed, so
        // the second one is the call refused.
        switch (setup)
        {
            case "none": _host.SetShow("", "SCHEDULED"); break;
            case "ended": _host.SetShow(_quiz, "ENDED"); break;
            case "question": _host.SetShow(_quiz, "ANSWER_SELECT", Question(0, 100)); break;
            case "early": _host.SetShow(_quiz, "SCHEDULED", new() { ["canJoinAfter"] = FunctionsHost.InAnHour }); break;
            case "no pass": _host.SetShow(_quiz, "INTRO"); _host.MergeProfile(new() { ["quizPassExpiry"] = null }); break;
            case "expired pass":
                _host.SetShow(_quiz, "INTRO");
                _host.MergeProfile(new() { ["quizPassExpiry"] = Timestamp.FromDateTimeOffset(DateTimeOffset.UtcNow.AddMinutes(-1)) });
                break;
            case "invited team": _host.SetShow(_quiz, "INTRO"); teamId = "t2"; break;
            case "joined": JoinAtIntro(); break;
        }

        var (result, error) = Join(teamId);

        Assert.False(result);
        // Only FailedPrecondition has its message appended, as that is where the number is: a join
        // before opening gives "FailedPrecondition 1008", while a repeated join gives plain
        // "AlreadyExists".
        Assert.Equal(expected, error!.ErrorCode + (error.ErrorCode == BackendErrorCode.FailedPrecondition ? " " + error.Message : ""));
    }

    [Fact]
    public void AJoinForATeamMakesAParticipantAndThePlayerStatusSaysSo()
    {
        // A scheduled show accepts joins once canJoinAfter has passed, here a minute ago; with the
        // time an hour ahead the same state is refused with 1008.
        _host.SetShow(_quiz, "SCHEDULED", new() { ["canJoinAfter"] = Timestamp.FromDateTimeOffset(DateTimeOffset.UtcNow.AddMinutes(-1)) });
        var (before, _) = _host.Settle(_host.Functions.GetPlayerQuizStatus());

        Assert.Equal((true, null), Join("t1"));
        var (after, _) = _host.Settle(_host.Functions.GetPlayerQuizStatus());

        // The dictionaries are compared whole, so the status before joining must be VIEWER with no
        // teamId key at all.
        Assert.Equal(new Dictionary<string, object?> { ["quizId"] = _quiz, ["status"] = "VIEWER" }, before);
        Assert.Equal(new Dictionary<string, object?> { ["quizId"] = _quiz, ["status"] = "PARTICIPANT", ["teamId"] = "t1" }, after);
        // Joining by itself counts as a game played; the total is exactly 1 because the user is
        // new to this test.
        Assert.Equal(1L, TenvoraZuvo.LocalBackend.Show.UserStats.Of(_host.Documents, _host.UserId).GamesPlayed);
    }

    [Fact]
    public void WatchingIsForARunningShowAndMakesAWatcher()
    {
        // The same call is made in two states: a scheduled show refuses watchers with 1003, while
        // one at a question accepts them, without an earlier join.
        _host.SetShow(_quiz, "SCHEDULED");
        var early = _host.Call<bool>(callback => _host.Functions.WatchQuiz(callback));
        _host.SetShow(_quiz, "ANSWER_SELECT", Question(4, 104));
        var running = _host.Call<bool>(callback => _host.Functions.WatchQuiz(callback));

        AssertRefused(early.Error, BackendErrorCode.FailedPrecondition, "1003");
        Assert.Equal((true, null), running);
        Assert.Equal("VIEWER_WITH_CONSENT", Player["status"]);
    }

    [Fact]
    public void LeavingEliminationAndUnwatchingSetTheStatusTheClientExpects()
    {
        JoinAtIntro("t1");
        // Naming another show must be refused without touching the join, which the successful call
        // on the next line confirms.
        var otherQuiz = _host.Call<bool>(callback => _host.Functions.UnsubscribeQuiz("another-show", callback));
        Assert.Equal((true, null), _host.Call<bool>(callback => _host.Functions.UnsubscribeQuiz(_quiz, callback)));
        Assert.Equal("VIEWER", Player["status"]);
        Assert.False(Player.ContainsKey("teamId"));
        // The first leave has made the player a VIEWER, so leaving again is refused with 1005.
        var notJoined = _host.Call<bool>(callback => _host.Functions.UnsubscribeQuiz(_quiz, callback));

        // Rejoining has to come before the show moves to a question, since a join during
        // ANSWER_SELECT is refused with 1003.
        Assert.Equal((true, null), Join());
        _host.SetShow(_quiz, "ANSWER_SELECT", Question(3, 103));
        Assert.Equal((true, null), _host.Call<bool>(callback => _host.Functions.UnjoinQuiz(_quiz, callback)));
        // Leaving during a question keeps the player as a watcher and records where they went out:
        // eliminatedAt is 3, the questionIdx, and not the questionId 103.
        Assert.Equal(("VIEWER_WITH_CONSENT", 3L), ((string)Player["status"]!, (long)Player["eliminatedAt"]!));
        Assert.Equal((true, null), _host.Call<bool>(callback => _host.Functions.UnwatchQuiz(_quiz, callback)));

        AssertRefused(otherQuiz.Error, BackendErrorCode.FailedPrecondition, "1004");
        AssertRefused(notJoined.Error, BackendErrorCode.FailedPrecondition, "1005");
        Assert.Equal("VIEWER", Player["status"]);
    }

    [Fact]
    public void TheClockAndTheStreamTokenAnswerTheirShapes()
    {
        _host.SetShow(_quiz, "INTRO");
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();

        var (seconds, _) = _host.Settle(_host.Functions.GetServerTime());
        var token = _host.Call<string?>(callback => _host.Functions.StreamingAccessToken(_quiz, 7, callback));
        var otherShow = _host.Call<string?>(callback => _host.Functions.StreamingAccessToken("another-show", 7, callback));

        // The reference time is taken before the call, and five seconds either way allow for the
        // delay and for rounding to whole seconds.
        Assert.InRange((long)seconds, now - 5, now + 5);
        Assert.Null(token.Error);
        // The token must be exactly 43 characters of letters, digits, "_" or "-", so it needs no
        // escaping in a URL and has no "=" padding.
        Assert.Matches("^[A-Za-z0-9_-]{43}$", token.Result);
        // A token is given only for the show that is active now; another id is refused with 1004,
        // as it is when leaving.
        AssertRefused(otherShow.Error, BackendErrorCode.FailedPrecondition, "1004");
    }
}
