using System.Collections;
using System.Text.Json.Nodes;
using TenvoraZuvo.LocalBackend.Callables;
using TenvoraZuvo.LocalBackend.Show;
using TenvoraZuvo.Wire;
using TenvoraZuvo.Wire.Functions;

namespace TenvoraZuvo.Tests.Show;

/// <summary>
/// The answer, power-up and lottery functions against a show the runner has on air (manual clock): what they keep,
/// the refusals the client knows, and that a show the runner does not run takes no answer.
/// </summary>
public sealed class ShowAnswerRuleTests
{
    private static Dictionary<string, object?> Select(ShowHarness show, int idx, long questionId, int answerIdx, string? quizId = null) => new()
    {
        [QuizCalls.QuizIdKey] = quizId ?? show.QuizId, [QuizCalls.AnswerIdxKey] = (long)answerIdx, [QuizCalls.PrevAnswerIdxKey] = -1L,
        [QuizCalls.QuestionIdKey] = questionId, [QuizCalls.QuestionIdxKey] = (long)idx,
    };

    private static Dictionary<string, object?> Submit(ShowHarness show, int idx, long questionId, int answerIdx, string? quizId = null) => new()
    {
        [QuizCalls.QuizIdKey] = quizId ?? show.QuizId, [QuizCalls.AnswerIdxKey] = (long)answerIdx, [QuizCalls.QuestionIdKey] = questionId,
        [QuizCalls.QuestionIdxKey] = (long)idx, [QuizCalls.IsPowerKey] = false,
    };

    private static Dictionary<string, object?> PowerUp(ShowHarness show, int idx, long questionId, string powerUp, string? teamId = null)
    {
        var data = new Dictionary<string, object?>
        {
            [QuizCalls.QuizIdKey] = show.QuizId, [QuizCalls.QuestionIdKey] = questionId, [QuizCalls.QuestionIdxKey] = (long)idx,
            [QuizCalls.PowerUpKey] = powerUp,
        };
        if (teamId is not null) data[QuizCalls.TeamIdKey] = teamId;
        return data;
    }

    private static string Code(CallableException refusal) =>
        refusal.Code + (refusal.Code is BackendErrorCode.FailedPrecondition or BackendErrorCode.Cancelled ? " " + refusal.Message : "");

    private static long QuestionId(ShowHarness show) => (long)ShowHarness.StateOf(show.Latest!)["questionId"]!;

    [Fact]
    public async Task AnswersAreKeptOnceAndCheckedAgainstTheQuestionOnAir()
    {
        await using var show = await ShowHarness.StartAsync();
        foreach (var name in new[] { "early", "keeper", "loser", "asker" }) show.Join(show.NewPlayer(name));
        show.NewPlayer("watcher");

        // Joined, but the runner has no show on air yet: no answer is taken.
        var beforeAir = show.Refusal("early", QuizCalls.SubmitAnswer, Submit(show, 0, 101, 1));

        await show.AdvanceToAsync("ANSWER_SELECT", 0);
        Assert.Equal(true, show.Call("watcher", QuizCalls.Subscribe, new Dictionary<string, object?>
        {
            [QuizCalls.VersionKey] = 1.7, [QuizCalls.DeviceIdKey] = "test", [QuizCalls.WatchKey] = true,
        }));
        var question = ShowHarness.StateOf(show.Latest!);
        long id = QuestionId(show);
        int right = ShowHarness.RightIndexIn(question);
        int wrong = (right + 1) % 4;
        Assert.Equal(true, show.Call("keeper", QuizCalls.SelectAnswer, Select(show, 0, id, wrong)));
        Assert.Equal(true, show.Call("keeper", QuizCalls.SubmitAnswer, Submit(show, 0, id, wrong)));
        Assert.Equal(true, show.Call("loser", QuizCalls.SelectAnswer, Select(show, 0, id, wrong)));
        Assert.Equal(true, show.Call("early", QuizCalls.SelectAnswer, Select(show, 0, id, right)));
        var refusals = new Dictionary<string, CallableException>
        {
            ["another question"] = show.Refusal("asker", QuizCalls.SubmitAnswer, Submit(show, 0, 999, right)),
            ["another show"] = show.Refusal("asker", QuizCalls.SubmitAnswer, Submit(show, 0, id, right, "show-another")),
            ["a watcher"] = show.Refusal("watcher", QuizCalls.SubmitAnswer, Submit(show, 0, id, right)),
            ["an option the question lacks"] = show.Refusal("asker", QuizCalls.SelectAnswer, Select(show, 0, id, 7)),
        };
        await show.AdvanceToAsync("ANSWER_SUBMIT", 0);
        var repeat = show.Refusal("keeper", QuizCalls.SubmitAnswer, Submit(show, 0, id, right));
        await show.AdvanceToAsync("QUESTION_RESULT", 0);
        refusals["after the result"] = show.Refusal("asker", QuizCalls.SubmitAnswer, Submit(show, 0, id, right));
        await show.AdvanceToAsync("ANSWER_SELECT", 1);
        var outAlready = show.Refusal("loser", QuizCalls.SubmitAnswer, Submit(show, 1, QuestionId(show), 0));

        Assert.Equal("FailedPrecondition 1003", Code(beforeAir));
        Assert.Equal("Cancelled 1006", Code(repeat));
        Assert.Equal("Cancelled 1007", Code(outAlready));
        Assert.Equal(
            ["FailedPrecondition 1001", "FailedPrecondition 1004", "FailedPrecondition 1005", "FailedPrecondition 1000", "FailedPrecondition 1003"],
            refusals.Values.Select(Code).ToArray());
        // The first submission is kept, beside the selection.
        var keeper = show.Player("keeper");
        var kept = (IDictionary)((IDictionary)keeper["submissions"]!)["0"]!;
        Assert.Equal(((long)wrong, id), ((long)kept["answerIdx"]!, (long)kept["questionId"]!));
        Assert.Equal((long)wrong, ((IDictionary)keeper["selections"]!)["0"]);
        Assert.Equal("PARTICIPANT", show.Player("early")["status"]);
    }

    // A question of the bank has four options (0 to 3): the option bound refuses the rest with "1000", beyond what
    // the call's own limits refuse, while the question is open and, for a submission beside a selection, after it
    // closed. Nothing refused is kept, so the player's first valid answer is still taken.
    [Theory]
    [InlineData(QuizCalls.SelectAnswer, 4, false, "FailedPrecondition 1000")]
    [InlineData(QuizCalls.SelectAnswer, 9, false, "FailedPrecondition 1000")]
    [InlineData(QuizCalls.SelectAnswer, 10, false, "InvalidArgument")]
    [InlineData(QuizCalls.SelectAnswer, -1, false, "InvalidArgument")]
    [InlineData(QuizCalls.SubmitAnswer, 4, false, "FailedPrecondition 1000")]
    [InlineData(QuizCalls.SubmitAnswer, 9, false, "FailedPrecondition 1000")]
    [InlineData(QuizCalls.SubmitAnswer, 10, false, "InvalidArgument")]
    [InlineData(QuizCalls.SubmitAnswer, -2, false, "InvalidArgument")]
    [InlineData(QuizCalls.SubmitAnswer, 4, true, "FailedPrecondition 1000")]
    public async Task AnOptionTheQuestionLacksIsRefusedAndNothingIsKept(string function, int option, bool afterClose, string refusal)
    {
        await using var show = await ShowHarness.StartAsync();
        show.Join(show.NewPlayer("chooser"));
        await show.AdvanceToAsync("ANSWER_SELECT", 0);
        long id = QuestionId(show);
        int right = ShowHarness.RightIndexIn(ShowHarness.StateOf(show.Latest!));
        if (afterClose)
        {
            Assert.Equal(true, show.Call("chooser", QuizCalls.SelectAnswer, Select(show, 0, id, right)));
            await show.AdvanceToAsync("RESULT_PREVIEW", 0);
        }
        Dictionary<string, object?> Answer(int answerIdx) =>
            function == QuizCalls.SelectAnswer ? Select(show, 0, id, answerIdx) : Submit(show, 0, id, answerIdx);

        Assert.Equal(refusal, Code(show.Refusal("chooser", function, Answer(option))));
        // Refused, not kept: the player's first valid answer is still taken, and it is the one in the record.
        Assert.Equal(true, show.Call("chooser", function, Answer(right)));
        await show.AdvanceToAsync("QUESTION_RESULT", 0);
        var record = show.Player("chooser");
        if (function == QuizCalls.SubmitAnswer) Assert.Equal((long)right, ((IDictionary)((IDictionary)record["submissions"]!)["0"]!)["answerIdx"]);
        else Assert.False(record.GetValueOrDefault("submissions") is IDictionary submissions && submissions.Contains("0"));
        if (function == QuizCalls.SelectAnswer || afterClose) Assert.Equal((long)right, ((IDictionary)record["selections"]!)["0"]);
        else Assert.False(record.GetValueOrDefault("selections") is IDictionary selections && selections.Contains("0"));
    }

    [Fact]
    public async Task PowerUpsHaveTheirWindowsCountsAndAnswers()
    {
        await using var show = await ShowHarness.StartAsync();
        var full = new Dictionary<string, object?>
        {
            [PowerUpNames.Lifeline] = 1L, [PowerUpNames.Pass] = 0L, [PowerUpNames.SneakPeek] = 2L, [PowerUpNames.TakeTwo] = 2L,
        };
        foreach (var name in new[] { "user", "mate", "rival" })
        {
            show.NewPlayer(name, new Dictionary<string, object?>(full));
            show.Server.Documents.Merge("userProfiles/" + name, new Dictionary<string, object?>
            {
                ["teams"] = new Dictionary<string, object?> { ["t1"] = name == "rival" ? "INVITED" : "MEMBER", ["t9"] = name == "rival" ? "MEMBER" : "INVITED" },
            });
        }
        show.Join("user", "t1");
        show.Join("mate", "t1");
        show.Join("rival", "t9");
        await show.AdvanceToAsync("ANSWER_SELECT", 0);
        long id = QuestionId(show);
        int right = ShowHarness.RightIndexIn(ShowHarness.StateOf(show.Latest!));
        show.Call("mate", QuizCalls.SelectAnswer, Select(show, 0, id, right));
        show.Call("rival", QuizCalls.SelectAnswer, Select(show, 0, id, right));
        show.Call("user", QuizCalls.SelectAnswer, Select(show, 0, id, (right + 1) % 4));

        var refusals = new Dictionary<string, CallableException>
        {
            ["no pass left"] = show.Refusal("user", QuizCalls.UsePowerUp, PowerUp(show, 0, id, PowerUpNames.Pass)),
            ["a lifeline while answering"] = show.Refusal("user", QuizCalls.UsePowerUp, PowerUp(show, 0, id, PowerUpNames.Lifeline)),
            ["a 50/50 on another question"] = show.Refusal("user", QuizCalls.UsePowerUp, PowerUp(show, 0, 555, PowerUpNames.TakeTwo)),
            ["a sneak peek past its last question"] = show.Refusal("user", QuizCalls.UsePowerUp, PowerUp(show, 9, id, PowerUpNames.SneakPeek)),
            ["another team's peek"] = show.Refusal("user", QuizCalls.UsePowerUp, PowerUp(show, 0, id, PowerUpNames.SneakPeek, "t9")),
        };
        var stay = Assert.IsType<List<object?>>(show.Call("user", QuizCalls.UsePowerUp, PowerUp(show, 0, id, PowerUpNames.TakeTwo)));
        var all = Assert.IsType<Dictionary<string, object?>>(show.Call("user", QuizCalls.UsePowerUp, PowerUp(show, 0, id, PowerUpNames.SneakPeek)));
        var team = Assert.IsType<Dictionary<string, object?>>(show.Call("user", QuizCalls.UsePowerUp, PowerUp(show, 0, id, PowerUpNames.SneakPeek, "t1")));
        await show.AdvanceToAsync("ANSWER_SUBMIT", 0);
        Assert.Equal(true, show.Call("user", QuizCalls.UsePowerUp, PowerUp(show, 0, id, PowerUpNames.Lifeline)));
        await show.AdvanceToAsync("QUESTION_RESULT", 0);
        refusals["a 50/50 after the answer was sent"] = show.Refusal("user", QuizCalls.UsePowerUp, PowerUp(show, 0, id, PowerUpNames.TakeTwo));
        await show.AdvanceToAsync("QUESTION_PREVIEW", 0);

        Assert.Equal(
            ["NotFound", "Cancelled 1007", "FailedPrecondition 1001", "FailedPrecondition 1001", "PermissionDenied", "FailedPrecondition 1003"],
            refusals.Values.Select(Code).ToArray());
        Assert.Equal(2, stay.Count);
        Assert.Contains((long)right, stay);
        var counts = new long[4];
        counts[right] = 2;
        counts[(right + 1) % 4] = 1;
        Assert.Equal(Enumerable.Range(0, 4).ToDictionary(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture), i => (object?)counts[i]), all);
        // The team's counts leave out the rival of another team.
        counts[right] = 1;
        Assert.Equal(Enumerable.Range(0, 4).ToDictionary(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture), i => (object?)counts[i]), team);
        // Each spend is taken from the profile once (a team's counts are not a spend); refusals take nothing.
        var left = (IDictionary)show.Server.Documents.Get("userProfiles/user").Data!["powerUps"]!;
        Assert.Equal((0L, 0L, 1L, 1L), ((long)left[PowerUpNames.Lifeline]!, (long)left[PowerUpNames.Pass]!, (long)left[PowerUpNames.TakeTwo]!, (long)left[PowerUpNames.SneakPeek]!));
        // The lifeline keeps the wrong answer in the show.
        var user = show.Player("user");
        Assert.Equal("PARTICIPANT", user["status"]);
        Assert.Contains(PowerUpNames.Lifeline, ((List<object?>)((IDictionary)user["powerUpsUsed"]!)["0"]!).Cast<string>());
    }

    [Fact]
    public async Task LotteryNumbersAreCheckedKeptOnceAndAnswerThePowerQuestionWon()
    {
        var limits = new JsonObject
        {
            ["regular"] = new JsonObject { ["min"] = 1, ["max"] = 20 },
            ["power"] = new JsonObject { ["min"] = 1, ["max"] = 10 },
        };
        await using var show = await ShowHarness.StartAsync(show: new() { ["lotteryLimits"] = limits });
        foreach (var name in new[] { "lucky", "unlucky" }) show.Join(show.NewPlayer(name));
        show.Server.Runtime.Shows.FixNextDraw(new LotteryDraw([1, 2, 3], 5));
        for (int q = 0; q < ShowPlan.RegularQuestions; q++)
        {
            await show.AdvanceToAsync("ANSWER_SELECT", q);
            int right = ShowHarness.RightIndexIn(ShowHarness.StateOf(show.Latest!));
            foreach (var name in new[] { "lucky", "unlucky" }) Assert.Equal(true, show.Call(name, QuizCalls.SelectAnswer, Select(show, q, QuestionId(show), right)));
        }
        Dictionary<string, object?> Numbers(int power, params long[] regular) => new()
        {
            [QuizCalls.QuizIdKey] = show.QuizId, [QuizCalls.PowerKey] = (long)power, [QuizCalls.RegularKey] = regular.Cast<object?>().ToList(),
        };
        await show.AdvanceToAsync("POWER_ROUND_BEGIN");
        var tooEarly = show.Refusal("lucky", QuizCalls.MatchLottery, Numbers(5, 1, 2, 3));
        await show.AdvanceToAsync("POWER_ROUND_LOTTERY_SELECT");
        var outOfLimits = show.Refusal("lucky", QuizCalls.MatchLottery, Numbers(5, 1, 2, 30));
        var won = Assert.IsType<Dictionary<string, object?>>(show.Call("lucky", QuizCalls.MatchLottery, Numbers(5, 1, 2, 3)));
        var again = show.Call("lucky", QuizCalls.MatchLottery, Numbers(5, 1, 2, 3));
        var otherNumbers = show.Refusal("lucky", QuizCalls.MatchLottery, Numbers(6, 1, 2, 3));
        var none = show.Call("unlucky", QuizCalls.MatchLottery, Numbers(9, 10, 11, 12));

        Assert.Equal("FailedPrecondition 1003", Code(tooEarly));
        Assert.Equal(BackendErrorCode.InvalidArgument, outOfLimits.Code);
        Assert.Equal("Cancelled 1006", Code(otherNumbers));
        // Three regular matches and the power number: the jackpot's question.
        Assert.Equal(6L, won["rewardIdx"]);
        Assert.Equal(won, again);
        Assert.Equal(won, show.Player("lucky")["powerQuestion"]);
        Assert.Equal(false, none);
    }
}
