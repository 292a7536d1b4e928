/*
 * Runs one show from its first question to its end with eleven scripted players, each following a
 * different path through the scoring rules. The test advances the harness to a named state, makes
 * the calls that belong there, and checks the published state, the stored profiles or the refusal
 * code. Small builders below shape the call data from _show and _question, so both fields must be
 * set before a builder is used. The later phases rest on the earlier ones: the seven players left
 * after ten questions fix the daily share, and the lottery decides who may answer a power
 * question.
 */
using TenvoraZuvo.LocalBackend.Callables;
using TenvoraZuvo.LocalBackend.Functions.Standings;
using TenvoraZuvo.LocalBackend.Show;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Show;

/// <summary>
/// One show with scripted players: the server alone decides who stays in, from the answer that counts, passes and
/// lifelines; then the lottery answered from the draw, the power answers, the prizes and the referral grant.
/// </summary>
public sealed class ShowScoringTests
{
    private const string Lifeline = "POWER_UP_LIFELINE";
    private const string Pass = "POWER_UP_PASS";

    /// <summary>
    /// Each name is also the user id in calls and document paths. All eleven join, so the first
    /// question opens with 11 participants.
    /// </summary>
    private static readonly string[] _everyone = ["right", "wrong3", "silent", "pass", "lifeline", "lateLife", "changer", "lateSubmit", "submitOnly", "earlyLife", "comeback"];

    // Who is out after the show's ten questions, and at which question.
    private static readonly Dictionary<string, long> _outAt = new()
    {
        ["silent"] = 0, ["lateSubmit"] = 0, ["lateLife"] = 0, ["wrong3"] = 3,
    };

    /// <summary>
    /// Set on the test's first line, because the instance helpers read it. The test's own await
    /// using disposes the same harness at the end.
    /// </summary>
    private ShowHarness _show = null!;
    /// <summary>
    /// The main question now being played. It is replaced at each ANSWER_SELECT and stays valid
    /// through the submit and result states of the same round.
    /// </summary>
    private Dictionary<string, object?> _question = null!;

    [Fact]
    public async Task TheServerScoresTheCountedAnswersDrawsTheLotteryAndPaysTheWinnersOnce()
    {
        await using var show = _show = await ShowHarness.StartAsync();
        foreach (var name in _everyone)
            show.NewPlayer(name, new Dictionary<string, object?> { [Lifeline] = 1L, [Pass] = 1L });
        // The sponsor never joins the show and starts with no lifeline, so whatever the profile
        // holds at the end comes from the referral. The referral document is keyed by the player
        // who was referred.
        show.NewPlayer("sponsor", new Dictionary<string, object?> { [Lifeline] = 0L });
        show.Server.Documents.Set("referrals/right", new Dictionary<string, object?> { ["referrerId"] = "sponsor", ["rewarded"] = false });
        foreach (var name in _everyone) show.Join(name);
        var stranger = show.NewPlayer("stranger");

        for (int k = 0; k < 10; k++)
        {
            await show.AdvanceToAsync("ANSWER_SELECT", k);
            _question = ShowHarness.StateOf(show.Latest!);
            // Whoever goes out at question k still counts as a participant when k opens, hence at
            // >= k. This gives 11 at index 0, 8 at indexes 1 to 3, and 7 from index 4, once wrong3
            // has gone.
            long stillIn = _everyone.Count(n => !_outAt.TryGetValue(n, out long at) || at >= k);
            Assert.Equal(stillIn, _question["participants"]);
            if (k == 0) Refused(Code(show.Refusal("earlyLife", "usePowerUp", PowerUp(k, Lifeline))), BackendErrorCode.Cancelled, "1007");
            foreach (var name in new[] { "right", "changer", "earlyLife", "comeback" }) Select(name, k, Right);
            if (k <= 3) Select("wrong3", k, k == 3 ? Wrong : Right);
            Select("lifeline", k, k == 1 ? Wrong : Right);
            if (k == 2) Assert.Equal(true, show.Call("pass", "usePowerUp", PowerUp(k, Pass)));
            else Select("pass", k, Right);
            if (k == 0) Select("lateLife", k, Wrong);
            if (k > 0) Select("submitOnly", k, Right);
            if (k == 2)
            {
                Refused(Code(show.Refusal("lateLife", "answerSelect", SelectData(k, Right))), BackendErrorCode.Cancelled, "1007");
                Refused(Code(show.Refusal(stranger, "answerSelect", SelectData(k, Right))), BackendErrorCode.FailedPrecondition, "1005");
            }

            await show.AdvanceToAsync("ANSWER_SUBMIT");
            if (k == 0)
            {
                // The selection counts; a later different submission changes nothing.
                Assert.Equal(true, show.Call("changer", "answerSubmit", SubmitData(k, Wrong)));
                Assert.Equal(true, show.Call("submitOnly", "answerSubmit", SubmitData(k, Right)));
                Refused(Code(show.Refusal("changer", "answerSubmit", SubmitData(k, Right))), BackendErrorCode.Cancelled, "1006");
            }
            if (k == 1)
            {
                // The lifeline player selected a wrong option at this question, yet stays in. The
                // same call during ANSWER_SELECT was refused with 1007 for earlyLife at index 0,
                // so the order of state and call matters here.
                Assert.Equal(true, show.Call("lifeline", "usePowerUp", PowerUp(k, Lifeline)));
                // Put out by its own client at this very question, then saved by a lifeline.
                Assert.Equal(true, show.Call("comeback", "quizUnsubscribe", new Dictionary<string, object?> { ["quizId"] = show.QuizId, ["unjoin"] = false }));
                Assert.Equal(1L, show.Player("comeback")["eliminatedAt"]);
                Assert.Equal(true, show.Call("comeback", "usePowerUp", PowerUp(k, Lifeline)));
                Assert.Equal("PARTICIPANT", show.Player("comeback")["status"]);
            }
            if (k == 2)
            {
                // Out at an earlier question: refused, and the lifeline is kept.
                Refused(Code(show.Refusal("lateLife", "usePowerUp", PowerUp(k, Lifeline))), BackendErrorCode.Cancelled, "1007");
                Assert.Equal(1L, PowerUps("lateLife")[Lifeline]);
            }

            await show.AdvanceToAsync("QUESTION_RESULT");
            if (k == 0)
            {
                Refused(Code(show.Refusal("lateSubmit", "answerSubmit", SubmitData(k, Right))), BackendErrorCode.FailedPrecondition, "1003");
                var stats = (Dictionary<string, object?>)ShowHarness.StateOf(show.Latest!)["stats"]!;
                // Eight are right: right, changer, earlyLife, comeback, wrong3, lifeline and pass
                // by selection, and submitOnly by submission. Only lateLife is wrong, as changer's
                // wrong submission is not counted. The silent and lateSubmit players add nothing,
                // so the sum is 9 and not 11.
                var counts = Enumerable.Range(0, 4).Select(i => (long)stats[i.ToString(System.Globalization.CultureInfo.InvariantCulture)]!).ToArray();
                Assert.Equal(8L, counts[Right(_question)]);
                Assert.Equal(1L, counts[Wrong(_question)]);
                Assert.Equal(9L, counts.Sum());
            }
        }

        await show.AdvanceToAsync("POWER_ROUND_BEGIN");
        foreach (var name in _everyone)
        {
            var player = show.Player(name);
            if (_outAt.TryGetValue(name, out long at))
            {
                Assert.Equal("VIEWER_WITH_CONSENT", player["status"]);
                Assert.Equal(at, player["eliminatedAt"]);
            }
            else Assert.Equal("PARTICIPANT", player["status"]);
        }
        Assert.Equal(0L, PowerUps("lifeline")[Lifeline]);
        var rewards = (Dictionary<string, object?>)ShowHarness.StateOf(show.Latest!)["rewards"]!;
        // Integer division drops the remainder: 100000 / 7 gives 14285 for each of the seven
        // players still in.
        long dailyShare = 100000 / 7;
        Assert.Equal(dailyShare, ((Dictionary<string, object?>)rewards["daily"]!)["share"]);

        await show.AdvanceToAsync("POWER_ROUND_LOTTERY_SELECT");
        // Reading the server's own draw lets the test build entries with a known outcome. Sending
        // back exactly the drawn numbers earns rewardIdx 6.
        var draw = show.Server.Runtime.Shows.Running!.Draw!;
        var jackpot = Assert.IsType<Dictionary<string, object?>>(show.Call("right", "matchLottery", Numbers(draw.Power, draw.Regular.ToArray())));
        Assert.Equal(6L, jackpot["rewardIdx"]);
        // Picks the two lowest numbers that were not drawn. With 1, 2 and 5 drawn, miss is 3 and
        // miss2 is 4.
        int miss = Enumerable.Range(1, 49).First(n => !draw.Regular.Contains(n));
        int miss2 = Enumerable.Range(miss + 1, 49).First(n => !draw.Regular.Contains(n));
        int missPower = draw.Power == 1 ? 2 : 1;
        Refused(Code(show.Refusal("pass", "matchLottery", Numbers(missPower, [miss, miss, miss2]))), BackendErrorCode.InvalidArgument, null);
        // The refused entry with a repeated number did not use up the player's turn, since this
        // one is taken. One regular match without the power number earns rewardIdx 0, which is
        // still a reward, while no match at all returns false.
        var tier = Assert.IsType<Dictionary<string, object?>>(show.Call("pass", "matchLottery", Numbers(missPower, [draw.Regular[0], miss, miss2])));
        Assert.Equal(0L, tier["rewardIdx"]);
        Assert.Equal(false, show.Call("lifeline", "matchLottery", Numbers(missPower, [miss, miss2, miss2 + 1 + (draw.Regular.Contains(miss2 + 1) ? 1 : 0)])));
        Refused(Code(show.Refusal("wrong3", "matchLottery", Numbers(missPower, [1, 2, 3]))), BackendErrorCode.Cancelled, "1007");

        await show.AdvanceToAsync("POWER_ROUND_ANSWER_SELECT");
        // Only right and pass earned a reward in the lottery, so just these two take part in the
        // power question.
        Assert.Equal(2L, ShowHarness.StateOf(show.Latest!)["participants"]);
        Assert.Equal(true, show.Call("right", "answerSubmit", PowerAnswer(jackpot, RightOf(jackpot))));
        await show.AdvanceToAsync("POWER_ROUND_QUESTION_RESULT");
        // Once the power results are out, a first power answer does not count.
        Refused(Code(show.Refusal("pass", "answerSubmit", PowerAnswer(tier, RightOf(tier)))), BackendErrorCode.FailedPrecondition, "1003");

        await show.AdvanceToAsync("DISTRIBUTE_REWARDS");
        var winners = ((List<object?>)ShowHarness.StateOf(show.Latest!)["winners"]!).Cast<Dictionary<string, object?>>().ToList();
        Assert.Equal(7, winners.Count);
        Assert.Equal("right", winners[0]["displayNick"]);
        // The daily share and the power prize add up to 14285 + 1000000 = 1014285. The pass
        // player, whose power answer came too late, gets the daily share with a power amount of 0.
        Assert.Equal(dailyShare + 1000000, winners[0]["amount"]);
        var rightReward = show.Server.Documents.Get("rewards/" + ShowRewards.RewardIdOf(show.QuizId, "right")).Data!;
        Assert.Equal(new Dictionary<string, object?> { ["daily"] = dailyShare, ["power"] = 1000000L }, rightReward["amount"]);
        Assert.Equal("NONE", rightReward["rewardStatus"]);
        var passReward = show.Server.Documents.Get("rewards/" + ShowRewards.RewardIdOf(show.QuizId, "pass")).Data!;
        Assert.Equal(new Dictionary<string, object?> { ["daily"] = dailyShare, ["power"] = 0L }, passReward["amount"]);
        Assert.Null(show.Server.Documents.Get("rewards/" + ShowRewards.RewardIdOf(show.QuizId, "wrong3")).Data);
        // Paying the same player for the same show again returns false, and the all-time total
        // checked next still holds a single payment.
        Assert.False(show.Server.Documents.RunTransaction(t => ShowRewards.Pay(t, show.QuizId, "right", dailyShare, 1000000)));
        Assert.Equal(dailyShare + 1000000, UserStats.Of(show.Server.Documents, "right").AllTime);
        Assert.Equal("right", Leaderboards.AllTime(show.Server.Documents)[0].UserId);

        await show.AdvanceToAsync("ENDED");
        // Both sides of the referral gain one lifeline: right goes from 1 to 2, having used none,
        // and sponsor from 0 to 1.
        Assert.Equal(2L, PowerUps("right")[Lifeline]);
        Assert.Equal(1L, PowerUps("sponsor")[Lifeline]);
        // A later show grants the pair nothing more.
        var players = _everyone.ToDictionary(n => n, n => show.Player(n));
        show.Server.Documents.RunTransaction(t => { ShowReferrals.GrantForShow(t, players); return true; });
        Assert.Equal(1L, PowerUps("sponsor")[Lifeline]);
    }

    private static int Right(Dictionary<string, object?> question) =>
        ((List<object?>)question["options"]!).IndexOf(ShowHarness.RightOption((long)question["questionId"]!));

    /// <summary>
    /// Takes the option after the right one and wraps round, so a right index of 3 gives 0.
    /// </summary>
    private static int Wrong(Dictionary<string, object?> question) => (Right(question) + 1) % 4;

    private static int RightOf(Dictionary<string, object?> won) =>
        ((List<object?>)won["options"]!).IndexOf(ShowHarness.RightOption((long)won["questionId"]!));

    /// <summary>
    /// Takes the option as a function, Right or Wrong, which is applied to _question when the call
    /// data is built. The call must be accepted; refusals are checked through SelectData and
    /// show.Refusal.
    /// </summary>
    private void Select(string player, int k, Func<Dictionary<string, object?>, int> option) =>
        Assert.Equal(true, _show.Call(player, "answerSelect", SelectData(k, option)));

    private Dictionary<string, object?> SelectData(int k, Func<Dictionary<string, object?>, int> option) => new()
    {
        ["quizId"] = _show.QuizId, ["answerIdx"] = (long)option(_question), ["prevAnswerIdx"] = -1L,
        ["questionId"] = _question["questionId"], ["questionIdx"] = (long)k,
    };

    private Dictionary<string, object?> SubmitData(int k, Func<Dictionary<string, object?>, int> option) => new()
    {
        ["quizId"] = _show.QuizId, ["answerIdx"] = (long)option(_question),
        ["questionId"] = _question["questionId"], ["questionIdx"] = (long)k, ["isPower"] = false,
    };

    private Dictionary<string, object?> PowerUp(int k, string powerUp) => new()
    {
        ["quizId"] = _show.QuizId, ["questionId"] = _question["questionId"], ["questionIdx"] = (long)k, ["powerUp"] = powerUp,
    };

    private Dictionary<string, object?> Numbers(int power, int[] regular) => new()
    {
        ["quizId"] = _show.QuizId, ["power"] = (long)power, ["regular"] = regular.Select(n => (object?)(long)n).ToList(),
    };

    /// <summary>
    /// The question's id and index come from the lottery reply and not from _question, which still
    /// holds the last main question at this point.
    /// </summary>
    private Dictionary<string, object?> PowerAnswer(Dictionary<string, object?> won, int answer) => new()
    {
        ["quizId"] = _show.QuizId, ["answerIdx"] = (long)answer, ["questionId"] = won["questionId"], ["questionIdx"] = won["questionIdx"], ["isPower"] = true,
    };

    /// <summary>
    /// Reads the stored profile afresh on each call, so a balance checked after a call reflects
    /// what the server saved.
    /// </summary>
    private Dictionary<string, object?> PowerUps(string userId) =>
        (Dictionary<string, object?>)_show.Server.Documents.Get("userProfiles/" + userId).Data!["powerUps"]!;

    private static (BackendErrorCode Code, string Message) Code(CallableException e) => (e.Code, e.Message);

    /// <summary>
    /// A null message means that only the error code is compared, as for the lottery entry with a
    /// repeated number.
    /// </summary>
    private static void Refused((BackendErrorCode Code, string Message) refusal, BackendErrorCode code, string? message)
    {
        Assert.Equal(code, refusal.Code);
        if (message is not null) Assert.Equal(message, refusal.Message);
    }
}
