using System.Collections;
using TenvoraZuvo.App.Core;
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
    private readonly string _quiz = "show-" + Guid.NewGuid().ToString("N")[..8];

    public LiveShowFunctionTests(BackendFixture fixture)
    {
        _host = new FunctionsHost(fixture);
        _host.MergeProfile(new Dictionary<string, object?>
        {
            ["quizPassExpiry"] = FunctionsHost.InAnHour,
            ["teams"] = new Dictionary<string, object?> { ["t1"] = "MEMBER", ["t2"] = "INVITED" },
            ["powerUps"] = new Dictionary<string, object?> { ["POWER_UP_LIFELINE"] = 2L, ["POWER_UP_PASS"] = 0L, ["POWER_UP_SNEAK_PEAK"] = 1L, ["POWER_UP_TAKE_TWO"] = 1L },
        });
    }

    public void Dispose() => _host.Dispose();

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

    private (bool Result, FunctionsException? Error) Join(string teamId = "") =>
        _host.Call<bool>(callback => _host.Functions.SubscribeQuiz(teamId, callback));

    private void JoinAtIntro(string teamId = "")
    {
        _host.SetShow(_quiz, "INTRO");
        Assert.Equal((true, null), Join(teamId));
    }

    private string PlayerPath(string userId) => "quizes/" + _quiz + "/players/" + userId;

    private Dictionary<string, object?> Player => _host.Documents.Get(PlayerPath(_host.UserId)).Data!;

    private static void AssertRefused(FunctionsException? error, BackendErrorCode code, string? message = null)
    {
        Assert.NotNull(error);
        Assert.Equal(code, error.ErrorCode);
        if (message is not null) Assert.Equal(message, error.Message);
    }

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
        Assert.Equal(expected, error!.ErrorCode + (error.ErrorCode == BackendErrorCode.FailedPrecondition ? " " + error.Message : ""));
    }

    [Fact]
    public void AJoinForATeamMakesAParticipantAndThePlayerStatusSaysSo()
    {
        _host.SetShow(_quiz, "SCHEDULED", new() { ["canJoinAfter"] = Timestamp.FromDateTimeOffset(DateTimeOffset.UtcNow.AddMinutes(-1)) });
        var (before, _) = _host.Settle(_host.Functions.GetPlayerQuizStatus());

        Assert.Equal((true, null), Join("t1"));
        var (after, _) = _host.Settle(_host.Functions.GetPlayerQuizStatus());

        Assert.Equal(new Dictionary<string, object?> { ["quizId"] = _quiz, ["status"] = "VIEWER" }, before);
        Assert.Equal(new Dictionary<string, object?> { ["quizId"] = _quiz, ["status"] = "PARTICIPANT", ["teamId"] = "t1" }, after);
        Assert.Equal(1L, TenvoraZuvo.LocalBackend.Functions.Standings.UserStats.Of(_host.Documents, _host.UserId).GamesPlayed);
    }

    [Fact]
    public void WatchingIsForARunningShowAndMakesAWatcher()
    {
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
        var otherQuiz = _host.Call<bool>(callback => _host.Functions.UnsubscribeQuiz("another-show", callback));
        Assert.Equal((true, null), _host.Call<bool>(callback => _host.Functions.UnsubscribeQuiz(_quiz, callback)));
        Assert.Equal("VIEWER", Player["status"]);
        Assert.False(Player.ContainsKey("teamId"));
        var notJoined = _host.Call<bool>(callback => _host.Functions.UnsubscribeQuiz(_quiz, callback));

        Assert.Equal((true, null), Join());
        _host.SetShow(_quiz, "ANSWER_SELECT", Question(3, 103));
        Assert.Equal((true, null), _host.Call<bool>(callback => _host.Functions.UnjoinQuiz(_quiz, callback)));
        Assert.Equal(("VIEWER_WITH_CONSENT", 3L), ((string)Player["status"]!, (long)Player["eliminatedAt"]!));
        Assert.Equal((true, null), _host.Call<bool>(callback => _host.Functions.UnwatchQuiz(_quiz, callback)));

        AssertRefused(otherQuiz.Error, BackendErrorCode.FailedPrecondition, "1004");
        AssertRefused(notJoined.Error, BackendErrorCode.FailedPrecondition, "1005");
        Assert.Equal("VIEWER", Player["status"]);
    }

    [Fact]
    public void AnAnswerIsKeptOnceAndARepeatedSubmissionAnswers1006()
    {
        JoinAtIntro();
        _host.SetShow(_quiz, "ANSWER_SELECT", Question(0, 100));

        Assert.Equal((true, null), _host.Call<bool>(callback => _host.Functions.SelectAnswer(_quiz, 2, -1, 0, 100, callback)));
        Assert.Equal((true, null), _host.Settle(_host.Functions.SubmitAnswer(_quiz, 2, 100, 0, false)));
        _host.SetShow(_quiz, "ANSWER_SUBMIT");
        var (_, repeat) = _host.Settle(_host.Functions.SubmitAnswer(_quiz, 1, 100, 0, false));

        AssertRefused(Assert.IsType<FunctionsException>(repeat), BackendErrorCode.Cancelled, "1006");
        var kept = (Dictionary<string, object?>)((Dictionary<string, object?>)Player["submissions"]!)["0"]!;
        Assert.Equal((2L, 100L), ((long)kept["answerIdx"]!, (long)kept["questionId"]!));
        Assert.Equal(2L, ((Dictionary<string, object?>)Player["selections"]!)["0"]);
    }

    public static TheoryData<string, string, string> AnswerRefusals => new()
    {
        { "select after the question closed", "select closed", "FailedPrecondition 1003" },
        { "submit after the question's result", "submit result", "FailedPrecondition 1003" },
        { "submit for another question", "submit other question", "FailedPrecondition 1001" },
        { "submit for another show", "submit other show", "FailedPrecondition 1004" },
        { "submit by a watcher", "submit watcher", "FailedPrecondition 1005" },
        { "select an option the question lacks", "select missing option", "FailedPrecondition 1000" },
        { "submit with the previous question left open", "submit skipped previous", "Cancelled 1007" },
    };

    [Theory]
    [MemberData(nameof(AnswerRefusals))]
    public void AnswersAreCheckedAgainstTheShowsOwnState(string _, string setup, string expected)
    {
        if (setup == "submit watcher")
        {
            _host.SetShow(_quiz, "INTRO");
            _host.Call<bool>(callback => _host.Functions.WatchQuiz(callback));
        }
        else
        {
            JoinAtIntro();
            Completed(0);
        }
        Exception? error = setup switch
        {
            "select closed" => Select(Question(1, 101), "ANSWER_SUBMIT", 0, 1, 101),
            "submit result" => Submit(Question(1, 101), "QUESTION_RESULT", _quiz, 1, 101),
            "submit other question" => Submit(Question(1, 101), "ANSWER_SELECT", _quiz, 1, 999),
            "submit other show" => Submit(Question(1, 101), "ANSWER_SELECT", "another-show", 1, 101),
            "submit watcher" => Submit(Question(1, 101), "ANSWER_SELECT", _quiz, 1, 101),
            "select missing option" => Select(new() { ["questionIdx"] = 0L, ["questionId"] = 100L, ["options"] = new List<object?> { "a", "b" } }, "ANSWER_SELECT", 3, 0, 100),
            _ => Submit(Question(2, 102), "ANSWER_SELECT", _quiz, 2, 102),
        };

        var refusal = Assert.IsType<FunctionsException>(error);
        Assert.Equal(expected, refusal.ErrorCode + " " + refusal.Message);
    }

    // Marks questions as answered (selected), as earlier questions of a show would be.
    private void Completed(params int[] questions) =>
        _host.Documents.Merge(PlayerPath(_host.UserId), new Dictionary<string, object?>
        {
            ["selections"] = questions.ToDictionary(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture), i => (object?)0L),
        });

    private FunctionsException? Select(Dictionary<string, object?> question, string type, int answerIdx, int questionIdx, int questionId)
    {
        _host.SetShow(_quiz, type, question);
        return _host.Call<bool>(callback => _host.Functions.SelectAnswer(_quiz, answerIdx, -1, questionIdx, questionId, callback)).Error;
    }

    private Exception? Submit(Dictionary<string, object?> question, string type, string quizId, int questionIdx, int questionId)
    {
        _host.SetShow(_quiz, type, question);
        return _host.Settle(_host.Functions.SubmitAnswer(quizId, 0, questionId, questionIdx, false)).Error;
    }

    [Fact]
    public void ALifelineIsTakenFromTheProfileAndTheProfileListenerSeesIt()
    {
        ServiceProvider.Register<FirestoreService>();
        var firestore = ServiceProvider.Get<FirestoreService>()!;
        var lifelines = new List<object?>();
        firestore.OnProfileUpdate += profile => lifelines.Add(((IDictionary)profile["powerUps"]!)["POWER_UP_LIFELINE"]);
        firestore.Initialize(_host.UserId);
        _host.App.StepUntil(() => lifelines.Count > 0, "the first profile");
        JoinAtIntro();
        _host.SetShow(_quiz, "ANSWER_SUBMIT", Question(2, 102));
        Completed(0, 1);

        var used = _host.Call<bool>(callback => _host.Functions.UseLifePowerUp(_quiz, 102, 2, callback));
        _host.App.StepUntil(() => lifelines.Contains(1L), "the profile with one lifeline");
        firestore.Release();

        Assert.Equal((true, null), used);
        Assert.Equal(2L, lifelines[0]);
        Assert.Equal(["POWER_UP_LIFELINE"], (List<object?>)((Dictionary<string, object?>)Player["powerUpsUsed"]!)["2"]!);
    }

    public static TheoryData<string, string, string> PowerUpRefusals => new()
    {
        { "no pass left", "pass", "NotFound" },
        { "a lifeline while answering", "lifeline while answering", "FailedPrecondition 1003" },
        { "a 50/50 after the answer was sent", "take two after answering", "FailedPrecondition 1003" },
        { "a sneak peek past its last question", "sneak peek at 9", "FailedPrecondition 1001" },
        { "a 50/50 on another question", "take two other question", "FailedPrecondition 1001" },
    };

    [Theory]
    [MemberData(nameof(PowerUpRefusals))]
    public void PowerUpsHaveTheirWindowsAndCounts(string _, string setup, string expected)
    {
        JoinAtIntro();
        Completed(Enumerable.Range(0, 9).ToArray());
        FunctionsException? error = setup switch
        {
            "pass" => Use(Question(1, 101), "ANSWER_SELECT", f => cb => f.UsePassPowerUp(_quiz, 101, 1, cb)),
            "lifeline while answering" => Use(Question(1, 101), "ANSWER_SELECT", f => cb => f.UseLifePowerUp(_quiz, 101, 1, cb)),
            "take two after answering" => Use(Question(1, 101), "QUESTION_RESULT", f => cb => f.UseTakeTwoPowerUp(_quiz, 101, 1, (_, e) => cb(false, e))),
            "sneak peek at 9" => Assert.IsType<FunctionsException>(PeekError(Question(9, 109), 9, 109)),
            _ => Use(Question(1, 101), "ANSWER_SELECT", f => cb => f.UseTakeTwoPowerUp(_quiz, 555, 1, (_, e) => cb(false, e))),
        };

        Assert.NotNull(error);
        Assert.Equal(expected, error.ErrorCode + (error.ErrorCode == BackendErrorCode.FailedPrecondition ? " " + error.Message : ""));
        Assert.Equal(1L, ((Dictionary<string, object?>)_host.Profile!["powerUps"]!)["POWER_UP_TAKE_TWO"]);
    }

    private FunctionsException? Use(Dictionary<string, object?> question, string type,
        Func<CloudFunctionsService, Action<Action<bool, FunctionsException?>>> call)
    {
        _host.SetShow(_quiz, type, question);
        return _host.Call(call(_host.Functions)).Error;
    }

    private Exception? PeekError(Dictionary<string, object?> question, int idx, int id)
    {
        _host.SetShow(_quiz, "ANSWER_SELECT", question);
        return _host.Settle(_host.Functions.UseSneakPeekPowerUp(_quiz, id, idx)).Error;
    }

    [Fact]
    public void SneakPeeksCountTheSelectionsOfParticipantsAndOfTheTeam()
    {
        JoinAtIntro("t1");
        void Other(string id, string status, string? team, long selected) =>
            _host.Documents.Set(PlayerPath(id), new Dictionary<string, object?>
            {
                ["status"] = status,
                ["teamId"] = team,
                ["selections"] = new Dictionary<string, object?> { ["3"] = selected },
            });
        Other("mate", "PARTICIPANT", "t1", 1);
        Other("rival", "PARTICIPANT", "t9", 1);
        Other("out", "VIEWER_WITH_CONSENT", "t1", 0);
        Completed(0, 1, 2);
        _host.SetShow(_quiz, "ANSWER_SELECT", Question(3, 103));
        _host.Call<bool>(callback => _host.Functions.SelectAnswer(_quiz, 2, -1, 3, 103, callback));

        var (all, _) = _host.Settle(_host.Functions.UseSneakPeekPowerUp(_quiz, 103, 3));
        var team = _host.Call<IDictionary?>(callback => _host.Functions.GetTeamSneakPeek(_quiz, "t1", 103, 3, callback));
        var notMine = _host.Call<IDictionary?>(callback => _host.Functions.GetTeamSneakPeek(_quiz, "t9", 103, 3, callback));

        Assert.Equal(new Dictionary<string, object?> { ["0"] = 0L, ["1"] = 2L, ["2"] = 1L, ["3"] = 0L }, all);
        Assert.Equal(new Dictionary<string, object?> { ["0"] = 0L, ["1"] = 1L, ["2"] = 1L, ["3"] = 0L }, team.Result);
        AssertRefused(notMine.Error, BackendErrorCode.PermissionDenied);
        Assert.Equal(0L, ((Dictionary<string, object?>)_host.Profile!["powerUps"]!)["POWER_UP_SNEAK_PEAK"]);
    }

    [Fact]
    public void AFiftyFiftyAnswersTheOptionsThatStay()
    {
        JoinAtIntro();
        _host.SetShow(_quiz, "ANSWER_SELECT", Question(0, 100, ("takeTwo", new List<object?> { 1L, 3L })));

        var (options, error) = _host.Call<IList?>(callback => _host.Functions.UseTakeTwoPowerUp(_quiz, 100, 0, callback));

        Assert.Null(error);
        Assert.Equal(new List<object?> { 1L, 3L }, options);
    }

    [Fact]
    public void LotteryNumbersAreCheckedKeptOnceAndAnswerThePowerQuestionWon()
    {
        JoinAtIntro();
        Completed(9);
        var limits = new Dictionary<string, object?>
        {
            ["lotteryLimits"] = new Dictionary<string, object?>
            {
                ["regular"] = new Dictionary<string, object?> { ["min"] = 1L, ["max"] = 20L },
                ["power"] = new Dictionary<string, object?> { ["min"] = 1L, ["max"] = 10L },
            },
        };
        _host.SetShow(_quiz, "POWER_ROUND_BEGIN", limits);
        var tooEarly = _host.Settle(_host.Functions.MatchLottery(_quiz, 5, [1, 2, 3])).Error;
        _host.SetShow(_quiz, "POWER_ROUND_LOTTERY_SELECT", limits);
        var outOfLimits = _host.Settle(_host.Functions.MatchLottery(_quiz, 5, [1, 2, 30])).Error;
        var noneWon = _host.Settle(_host.Functions.MatchLottery(_quiz, 5, [1, 2, 3]));
        var question = new Dictionary<string, object?> { ["questionId"] = 501L, ["questionIdx"] = 0L, ["title"] = "Q", ["options"] = new List<object?> { "a", "b" }, ["rewardIdx"] = 6L };
        _host.Documents.Merge(PlayerPath(_host.UserId), new Dictionary<string, object?> { ["powerQuestion"] = question });
        var (won, _) = _host.Settle(_host.Functions.MatchLottery(_quiz, 5, [1, 2, 3]));
        var otherNumbers = _host.Settle(_host.Functions.MatchLottery(_quiz, 6, [1, 2, 3])).Error;

        AssertRefused(Assert.IsType<FunctionsException>(tooEarly), BackendErrorCode.FailedPrecondition, "1003");
        AssertRefused(Assert.IsType<FunctionsException>(outOfLimits), BackendErrorCode.InvalidArgument);
        // No power question won: the server answers false, which resolves with none.
        Assert.Null(noneWon.Error);
        Assert.Null(noneWon.Value);
        Assert.Equal(question, won);
        AssertRefused(Assert.IsType<FunctionsException>(otherNumbers), BackendErrorCode.Cancelled, "1006");
    }

    [Fact]
    public void TheClockAndTheStreamTokenAnswerTheirShapes()
    {
        _host.SetShow(_quiz, "INTRO");
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();

        var (seconds, _) = _host.Settle(_host.Functions.GetServerTime());
        var token = _host.Call<string?>(callback => _host.Functions.StreamingAccessToken(_quiz, 7, callback));
        var otherShow = _host.Call<string?>(callback => _host.Functions.StreamingAccessToken("another-show", 7, callback));

        Assert.InRange((long)seconds, now - 5, now + 5);
        Assert.Null(token.Error);
        Assert.Matches("^[A-Za-z0-9_-]{43}$", token.Result);
        AssertRefused(otherShow.Error, BackendErrorCode.FailedPrecondition, "1004");
    }
}
