using TenvoraZuvo.LocalBackend.Callables;
using TenvoraZuvo.LocalBackend.Documents;
using TenvoraZuvo.LocalBackend.Media;
using TenvoraZuvo.Wire;
using TenvoraZuvo.Wire.Documents;

namespace TenvoraZuvo.LocalBackend.Show;

// The course of one show, state by state, and what each state settles.
public sealed partial class ShowRunner
{
    private ShowPlan PlanShow(string quizId)
    {
        var bank = _bank!;
        var show = ActiveShow.Read(Documents);
        var picked = Documents.RunTransaction(transaction =>
        {
            var used = transaction.Get(ShowDocuments.UsedQuestionsPath)?.GetValueOrDefault("used") is List<object?> list
                ? list.OfType<long>().Select(id => (int)id).ToHashSet()
                : new HashSet<int>();
            var fresh = bank.Questions.Where(q => !used.Contains(q.Id)).ToArray();
            _random.Shuffle(fresh);
            var chosen = fresh.Take(QuestionBank.QuestionsPerShow).ToList();
            if (chosen.Count < QuestionBank.QuestionsPerShow)
            {
                // The bank is used up: start over, without repeating a question within this show.
                used.Clear();
                var rest = bank.Questions.Where(q => !chosen.Contains(q)).ToArray();
                _random.Shuffle(rest);
                chosen.AddRange(rest.Take(QuestionBank.QuestionsPerShow - chosen.Count));
            }
            foreach (var q in chosen) used.Add(q.Id);
            transaction.Set(ShowDocuments.UsedQuestionsPath, new Dictionary<string, object?> { ["used"] = used.Select(id => (object?)(long)id).ToList() });
            return chosen;
        });
        var questions = picked.Select(q => PlannedQuestion.From(q, _random)).ToList();
        return new ShowPlan(quizId, questions.Take(ShowPlan.RegularQuestions).ToList(), questions.Skip(ShowPlan.RegularQuestions).ToList(), _settings)
        {
            LiveHost = show.Record.LiveHost ?? _settings.LiveHost,
            LiveStreamEnabled = show.Record.LiveStreamEnabled ?? _settings.LiveStreamEnabled,
        };
    }

    private async Task RunShowAsync(ShowPlan plan, CancellationToken stop)
    {
        _roster = ShowRoster.Follow(Documents, plan.QuizId);
        try
        {
            await RunCourseAsync(plan, stop);
        }
        finally
        {
            _roster.Dispose();
            _roster = null;
        }
    }

    private async Task RunCourseAsync(ShowPlan plan, CancellationToken stop)
    {
        await OpenShowAsync(plan, stop);
        for (int k = 0; k < ShowPlan.RegularQuestions; k++) await AskQuestionAsync(plan, k, stop);
        await OpenPowerRoundAsync(plan, stop);
        await DrawLotteryAsync(plan, stop);
        await AskPowerQuestionAsync(plan, stop);
        await PayAndCloseShowAsync(plan, stop);
    }

    // The show goes out, the bots join, and the intro plays.
    private async Task OpenShowAsync(ShowPlan plan, CancellationToken stop)
    {
        var t = _settings.Timing;
        _runtime.Shows.Publish(plan);
        await BotsJoinAsync();

        Commit(plan, QuizState.INTRO, -1, (_, players, state) => state with { Participants = Participants(players) });
        // Off the show's course: the answer path is compiled while the intro plays, before the first question's burst.
        _ = CallableWarmUp.RunOnceAsync(_runtime, stop);
        await StayAsync(t.Intro, stop);
    }

    // One regular question, from its preview (which scores the one before) to its result.
    private async Task AskQuestionAsync(ShowPlan plan, int question, CancellationToken stop)
    {
        var t = _settings.Timing;
        Commit(plan, QuizState.QUESTION_PREVIEW, question - 1, (transaction, players, state) =>
        {
            if (question > 0) Score(transaction, plan, players, question - 1);
            return state;
        });
        await StayAsync(t.QuestionPreview, stop);

        var asked = plan.Regular[question];
        Commit(plan, QuizState.ANSWER_SELECT, question, (_, players, state) => WithQuestion(state, asked, question) with
        {
            Duration = t.AnswerSelect,
            Participants = Participants(players),
        });
        BotsSelect(plan, question, TimeSpan.FromSeconds(t.AnswerSelect * _settings.TimeScale));
        await StayAsync(t.AnswerSelect + 1, stop);

        Commit(plan, QuizState.ANSWER_SUBMIT, question, (_, _, state) => state with
        {
            Title = asked.Title,
            Options = asked.Options,
            Duration = t.AnswerSubmit,
        });
        await StayAsync(t.AnswerSubmit + 1, stop);

        Commit(plan, QuizState.RESULT_PREVIEW, question, null);
        await StayAsync(t.ResultPreview, stop);

        Commit(plan, QuizState.QUESTION_RESULT, question, (_, players, state) => WithQuestion(state, asked, question) with
        {
            Stats = Stats(players, question),
            Duration = t.QuestionResult,
            // The right option goes out only once the question is closed: from RESULT_PREVIEW on no answer can
            // change the verdict (see the answer functions), so every client may read it now.
            Results = ResultsCipher.Encrypt(
                ResultsCipher.QuestionPlaintext(asked.AnswerIdx, asked.TakeTwo[0], asked.TakeTwo[1]), plan.QuizId, question),
        });
        await StayAsync(t.QuestionResult + 1, stop);
    }

    // The last regular question scored, the daily winners and the shares of every pool set.
    private async Task OpenPowerRoundAsync(ShowPlan plan, CancellationToken stop)
    {
        var t = _settings.Timing;
        Commit(plan, QuizState.POWER_ROUND_BEGIN, ShowPlan.RegularQuestions - 1, (transaction, players, state) =>
        {
            Score(transaction, plan, players, ShowPlan.RegularQuestions - 1);
            var winners = players.Where(p => ShowPlayers.IsParticipant(p.Value)).Select(p => p.Key).ToList();
            plan.DailyWinners = winners;
            plan.DailyShare = winners.Count > 0 ? _settings.Pools.Daily / winners.Count : _settings.Pools.Daily;
            for (int r = 0; r < ShowPlan.PowerQuestions; r++) plan.TierShares[r] = _settings.Pools.ForReward(r);
            return state with { Rewards = Rewards(plan), Duration = t.PowerRoundBegin };
        });
        await StayAsync(t.PowerRoundBegin + 1, stop);
    }

    // The lottery: numbers picked, the picks closed, the draw shown.
    private async Task DrawLotteryAsync(ShowPlan plan, CancellationToken stop)
    {
        var t = _settings.Timing;
        Commit(plan, QuizState.POWER_ROUND_LOTTERY_SELECT, ShowPlan.PowerQuestionIdx, (_, _, state) =>
        {
            plan.Draw = _runtime.Shows.TakeFixedDraw() ?? LotteryDraw.Pick(_settings.LotteryLimits, _random);
            var limits = _settings.LotteryLimits;
            return state with
            {
                LotteryRegular = new QuizNumberRange(limits.Regular!.Min, limits.Regular.Max),
                LotteryPower = new QuizNumberRange(limits.Power!.Min, limits.Power.Max),
                Duration = t.PowerRoundLotterySelect,
            };
        });
        BotsPickNumbers(plan, TimeSpan.FromSeconds(t.PowerRoundLotterySelect * _settings.TimeScale));
        await StayAsync(t.PowerRoundLotterySelect + 1, stop);

        Commit(plan, QuizState.POWER_ROUND_LOTTERY_SUBMIT, ShowPlan.PowerQuestionIdx, null);
        await StayAsync(t.PowerRoundLotterySubmit, stop);

        Commit(plan, QuizState.POWER_ROUND_LOTTERY_RESULT, ShowPlan.PowerQuestionIdx, (_, _, state) => state with
        {
            DrawnRegular = plan.Draw!.Regular.Select(n => (long)n).ToList(),
            DrawnPower = plan.Draw.Power,
            Duration = t.PowerRoundLotteryResult,
        });
        await StayAsync(t.PowerRoundLotteryResult + 1, stop);
    }

    // The power question for those who won a reward, closed, and settled tier by tier.
    private async Task AskPowerQuestionAsync(ShowPlan plan, CancellationToken stop)
    {
        var t = _settings.Timing;
        Commit(plan, QuizState.POWER_ROUND_ANSWER_SELECT, ShowPlan.PowerQuestionIdx, (_, players, state) => state with
        {
            Participants = players.Values.Count(p => ShowPlayers.IsParticipant(p) && WonRewardIdx(p) is not null),
            Duration = t.PowerRoundAnswerSelect,
        });
        BotsAnswerPower(plan, TimeSpan.FromSeconds(t.PowerRoundAnswerSelect * _settings.TimeScale));
        await StayAsync(t.PowerRoundAnswerSelect + 1, stop);

        Commit(plan, QuizState.POWER_ROUND_ANSWER_SUBMIT, ShowPlan.PowerQuestionIdx, null);
        await StayAsync(t.PowerRoundAnswerSubmit, stop);

        Commit(plan, QuizState.POWER_ROUND_QUESTION_RESULT, ShowPlan.PowerQuestionIdx, (_, players, state) =>
        {
            SettlePowerAnswers(plan, players);
            // Released with the verdict: power answers are taken only while the power question is open.
            return state with
            {
                Results = ResultsCipher.Encrypt(
                    ResultsCipher.PowerPlaintext(plan.Power.Select(q => q.AnswerIdx).ToList()), plan.QuizId, ShowPlan.PowerQuestionIdx),
            };
        });
        await StayAsync(t.PowerRoundQuestionResult, stop);
    }

    // The winners paid, the outro played, the referrals granted as the show ends, and the show taken off air.
    private async Task PayAndCloseShowAsync(ShowPlan plan, CancellationToken stop)
    {
        var t = _settings.Timing;
        Commit(plan, QuizState.DISTRIBUTE_REWARDS, ShowPlan.PowerQuestionIdx, (transaction, _, state) => state with
        {
            Winners = PayWinners(transaction, plan),
            Rewards = Rewards(plan),
        });
        await StayAsync(t.DistributeRewards, stop);

        Commit(plan, QuizState.OUTRO, ShowPlan.PowerQuestionIdx, (_, players, state) => state with { Participants = Participants(players) });
        await StayAsync(t.Outro, stop);

        Commit(plan, QuizState.ENDED, ShowPlan.PowerQuestionIdx, (transaction, players, state) =>
        {
            ShowReferrals.GrantForShow(transaction, players);
            return state;
        });
        _runtime.Shows.Publish(null);
    }

    /// <summary>
    /// One state, one transaction: the players as last committed (the runner's copy, no document read), the answers
    /// taken since the last state folded into their records, the state's settlement (which may change some), then
    /// the snapshot built from the settled records, mirrored. Only the records that change are read and written.
    /// </summary>
    private void Commit(ShowPlan plan, QuizState type, int questionIdx,
        Func<DocumentTransaction, Dictionary<string, Dictionary<string, object?>>, QuizStateRecord, QuizStateRecord>? settle)
    {
        long participants = 0;
        var roster = _roster ?? throw new InvalidOperationException("No show is on air.");
        try
        {
            Documents.RunTransaction(transaction => CommitIn(transaction, roster.Players(transaction)));
        }
        catch
        {
            roster.Invalidate();
            throw;
        }
        LogState(plan.QuizId, type, type is >= QuizState.QUESTION_PREVIEW and <= QuizState.QUESTION_RESULT ? questionIdx : -1, participants);

        bool CommitIn(DocumentTransaction transaction, Dictionary<string, Dictionary<string, object?>> players)
        {
            // The intake's writer waits from the fold until the next window is out: each answer is checked against
            // one window, and every answer checked against the window this state replaces is folded here.
            using var writerHeld = _runtime.Answers.HoldWriter();
            _runtime.Answers.Fold(transaction, plan.QuizId, players, pruneOthers: plan.State == QuizState.SCHEDULED);
            var common = CommonKeys(type, 0, plan);
            var settled = settle?.Invoke(transaction, players, common) ?? common;
            // The count follows the settlement, which may put players out.
            var snapshot = settled with { TotalUsers = TotalUsers(players.Values) };
            plan.State = type;
            plan.QuestionIdx = questionIdx;
            plan.Window = AnswerWindow.Of(plan, players);
            ShowDocuments.WriteSnapshot(transaction, plan.QuizId, snapshot);
            participants = Participants(players);
            return true;
        }
    }

    private QuizStateRecord CommonKeys(QuizState type, long totalUsers, ShowPlan? plan = null)
    {
        string? media = type switch
        {
            QuizState.INTRO => _settings.MediaFiles.Intro,
            >= QuizState.QUESTION_PREVIEW and <= QuizState.QUESTION_RESULT => _settings.MediaFiles.Question,
            >= QuizState.POWER_ROUND_BEGIN and <= QuizState.POWER_ROUND_QUESTION_RESULT => _settings.MediaFiles.PowerRound,
            QuizState.DISTRIBUTE_REWARDS => _settings.MediaFiles.Winners,
            QuizState.OUTRO => _settings.MediaFiles.Outro,
            _ => null,
        };
        return new QuizStateRecord
        {
            Type = type.ToString(),
            LiveHost = plan?.LiveHost ?? _settings.LiveHost,
            LiveStreamEnabled = plan?.LiveStreamEnabled ?? _settings.LiveStreamEnabled,
            TotalUsers = totalUsers,
            MediaUrl = media is null ? null : MediaLibrary.UrlFor(_runtime.BaseUrl, media).ToString(),
        };
    }

    private long TotalUsers(string quizId) =>
        TotalUsers(ShowDocuments.Players(Documents, quizId).Select(r => r.Data).OfType<Dictionary<string, object?>>());

    // People following: participants and watchers (those out of the show keep watching), bots included.
    private static long TotalUsers(IEnumerable<Dictionary<string, object?>> players) =>
        players.Count(p => ShowPlayers.IsParticipant(p) || p.GetValueOrDefault(ShowPlayers.Watching) is true
            || ShowPlayers.StatusOf(p) == ShowPlayers.ViewerWithConsent);

    private static long Participants(Dictionary<string, Dictionary<string, object?>> players) =>
        players.Values.Count(ShowPlayers.IsParticipant);

    private static QuizStateRecord WithQuestion(QuizStateRecord state, PlannedQuestion question, int questionIdx) => state with
    {
        QuestionIdx = questionIdx,
        QuestionId = question.Id,
        Title = question.Title,
        Options = question.Options,
    };

    // The counted answers of the players still in, under "0" to "3".
    private static long[] Stats(Dictionary<string, Dictionary<string, object?>> players, int questionIdx)
    {
        var counts = new long[QuestionBank.OptionCount];
        foreach (var player in players.Values.Where(ShowPlayers.IsParticipant))
            if (ShowScoring.CountedAnswer(player, questionIdx) is int answer && answer < counts.Length) counts[answer]++;
        return counts;
    }

    // Every participant whose counted answer to the question is wrong or missing, and who used neither a pass nor a
    // lifeline on it, is out at that question.
    private static void Score(DocumentTransaction transaction, ShowPlan plan, Dictionary<string, Dictionary<string, object?>> players, int questionIdx)
    {
        int right = plan.Regular[questionIdx].AnswerIdx;
        bool Out(Dictionary<string, object?> player) => ShowPlayers.IsParticipant(player) && !ShowScoring.Survives(player, questionIdx, right);
        foreach (var userId in players.Where(p => Out(p.Value)).Select(p => p.Key).ToList())
        {
            ShowRoster.Update(transaction, plan.QuizId, players, userId, player =>
            {
                if (!Out(player)) return false;
                player[ShowPlayers.Status] = ShowPlayers.ViewerWithConsent;
                player[ShowPlayers.EliminatedAt] = (long)questionIdx;
                return true;
            });
        }
    }

    private static int? WonRewardIdx(Dictionary<string, object?> player) =>
        player.GetValueOrDefault(ShowPlayers.PowerQuestion) is Dictionary<string, object?> won && won.GetValueOrDefault(QuizDocument.RewardIdx) is long r ? (int)r : null;

    private static void SettlePowerAnswers(ShowPlan plan, Dictionary<string, Dictionary<string, object?>> players)
    {
        var correct = new int[ShowPlan.PowerQuestions];
        plan.PowerWinners.Clear();
        foreach (var (userId, player) in players)
        {
            if (!ShowPlayers.IsParticipant(player) || WonRewardIdx(player) is not int r) continue;
            if (ShowPlayers.MapField(player, ShowPlayers.Submissions).GetValueOrDefault(ShowPlayers.PowerKey) is Dictionary<string, object?> answer
                && answer.GetValueOrDefault(QuizPlayerDocument.AnswerIdx) is long chosen && chosen == plan.Power[r].AnswerIdx)
            {
                correct[r]++;
                plan.PowerWinners[userId] = r;
            }
        }
        for (int r = 0; r < ShowPlan.PowerQuestions; r++)
        {
            long pool = PoolOf(plan, r);
            // A tier nobody answered right pays no one: its share is 0.
            plan.TierShares[r] = correct[r] > 0 ? pool / correct[r] : 0;
        }
    }

    private static long PoolOf(ShowPlan plan, int rewardIdx) => plan.Settings.Pools.ForReward(rewardIdx);

    private static Dictionary<string, QuizPrize> Rewards(ShowPlan plan)
    {
        var pools = plan.Settings.Pools;
        var rewards = new Dictionary<string, QuizPrize>
        {
            [QuizDocument.RewardDaily] = new(plan.DailyShare, pools.Daily),
        };
        for (int r = 0; r < ShowPlan.PowerQuestions; r++) rewards[ShowScoring.PrizeKey(r)] = new(plan.TierShares[r], pools.ForReward(r));
        return rewards;
    }

    // One reward document per winner (its id derived from the show and the user, so it is written once), the
    // winnings added to the standings, and the winners list, highest amount first.
    private static List<QuizWinner> PayWinners(DocumentTransaction transaction, ShowPlan plan)
    {
        var winners = new List<(string UserId, long Amount)>();
        foreach (var userId in plan.DailyWinners)
        {
            long power = plan.PowerWinners.TryGetValue(userId, out int r) ? plan.TierShares[r] : 0;
            long amount = Math.Min(int.MaxValue, plan.DailyShare + power);
            winners.Add((userId, amount));
            ShowRewards.Pay(transaction, plan.QuizId, userId, plan.DailyShare, power);
        }
        return winners.OrderByDescending(w => w.Amount).ThenBy(w => w.UserId, StringComparer.Ordinal).Take(100).Select(w =>
        {
            var profile = transaction.Get(ProfileDocuments.PathOf(w.UserId));
            return new QuizWinner(
                profile?.GetValueOrDefault(ProfileDocuments.Avatar) as string ?? "",
                profile?.GetValueOrDefault(ProfileDocuments.DisplayNick) as string ?? profile?.GetValueOrDefault(ProfileDocuments.Nick) as string ?? "",
                w.Amount);
        }).ToList();
    }
}
