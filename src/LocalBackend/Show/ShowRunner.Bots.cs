using TenvoraZuvo.Wire.Functions;
using System.Globalization;
using TenvoraZuvo.LocalBackend.Callables;
using TenvoraZuvo.LocalBackend.Documents;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.LocalBackend.Show;

// Simulated players. They live only inside the back end and go through the same functions as real players (no
// route lets anyone act as one): they join each show, select an answer at a random moment of ANSWER_SELECT, right
// with the configured accuracy, pick distinct lottery numbers and answer a won power question. No power-ups.
public sealed partial class ShowRunner
{
    private const string BotPrefix = "bot-";
    private const int BotsJoiningAtOnce = 32;

    private static readonly string[] _botNicks =
    [
        "QuizzyMcQuizface", "TriviaTornado", "BrainyBadger", "PixelPanda", "CleverCactus", "MightyMango", "LuckyLlama",
        "SunnySprout", "NimbleNarwhal", "CosmicCarrot", "JollyJaguar", "WittyWalrus", "ZippyZebra", "BreezyBison",
        "DapperDolphin", "FuzzyFalcon", "GiddyGecko", "HappyHedgehog", "InkyIbis", "KeenKoala",
    ];

    private IEnumerable<string> BotIds =>
        Enumerable.Range(1, _settings.Bots).Select(i => BotPrefix + i.ToString("000", CultureInfo.InvariantCulture));

    private void PrepareBots()
    {
        if (_settings.Bots == 0) return;
        var passUntil = ShowDocuments.At(Clock.GetUtcNow().AddYears(10));
        Documents.RunTransaction(transaction =>
        {
            int i = 0;
            foreach (var botId in BotIds)
            {
                string path = ProfileDocuments.PathOf(botId);
                var profile = transaction.Get(path);
                string nick = _botNicks[i % _botNicks.Length] + (i / _botNicks.Length + 1).ToString(CultureInfo.InvariantCulture);
                if (profile?.GetValueOrDefault(ProfileDocuments.Nick) is string kept && kept.Length > 0) nick = kept;
                // A bot's nick is claimed like a player's, so no player can take it in another letter case; one a
                // player holds already makes the bot go by its id.
                if (!NickClaims.TryClaim(transaction, botId, nick))
                {
                    if (!NickClaims.TryClaim(transaction, botId, botId))
                        _log.LogWarning("The nick of simulated player {BotId} is taken; it plays unclaimed.", botId);
                    else nick = botId;
                }
                if (profile is null)
                    transaction.Set(path, new Dictionary<string, object?>
                    {
                        [ProfileDocuments.Nick] = nick,
                        [ProfileDocuments.DisplayNick] = nick,
                        [ProfileDocuments.Avatar] = "http://myUrl/" + (i % 12 + 1).ToString("00", CultureInfo.InvariantCulture),
                        [ProfileDocuments.QuizPassExpiry] = passUntil,
                    });
                else
                {
                    var fields = new Dictionary<string, object?>();
                    if (!ProfileDocuments.HasQuizPass(profile, ShowDocuments.At(Clock.GetUtcNow()))) fields[ProfileDocuments.QuizPassExpiry] = passUntil;
                    if (profile.GetValueOrDefault(ProfileDocuments.Nick) as string != nick)
                    {
                        fields[ProfileDocuments.Nick] = nick;
                        fields[ProfileDocuments.DisplayNick] = nick;
                    }
                    if (fields.Count > 0) transaction.Merge(path, fields);
                }
                i++;
            }
            return true;
        });
    }

    // The bots join side by side, so their joins share commits: one at a time, thousands of them would hold the
    // show's start for as many commits.
    private Task BotsJoinAsync() =>
        Parallel.ForEachAsync(BotIds, new ParallelOptions { MaxDegreeOfParallelism = BotsJoiningAtOnce }, async (botId, _) =>
            await CallAsBotAsync(QuizCalls.Subscribe, botId, new Dictionary<string, object?> { ["version"] = 1.7, ["deviceId"] = "bot" }));

    private void BotsSelect(ShowPlan plan, int questionIdx, TimeSpan window)
    {
        var question = plan.Regular[questionIdx];
        foreach (var botId in BotIds)
        {
            var at = window * (0.1 + 0.7 * _random.NextDouble());
            int answer = BotAnswer(question.AnswerIdx);
            Later(at, () => CallAsBotAsync(QuizCalls.SelectAnswer, botId, new Dictionary<string, object?>
            {
                [QuizCalls.QuizIdKey] = plan.QuizId,
                [QuizCalls.AnswerIdxKey] = (long)answer,
                [QuizCalls.PrevAnswerIdxKey] = -1L,
                [QuizCalls.QuestionIdKey] = (long)question.Id,
                [QuizCalls.QuestionIdxKey] = (long)questionIdx,
            }));
        }
    }

    private void BotsPickNumbers(ShowPlan plan, TimeSpan window)
    {
        var limits = _settings.LotteryLimits;
        foreach (var botId in plan.DailyWinners.Where(id => id.StartsWith(BotPrefix, StringComparison.Ordinal)))
        {
            var regular = new List<object?>();
            while (regular.Count < 3)
            {
                long n = _random.Between(limits.Regular!.Min, limits.Regular.Max);
                if (!regular.Contains(n)) regular.Add(n);
            }
            long power = _random.Between(limits.Power!.Min, limits.Power.Max);
            Later(window * (0.1 + 0.5 * _random.NextDouble()), () => CallAsBotAsync(QuizCalls.MatchLottery, botId,
                new Dictionary<string, object?> { [QuizCalls.QuizIdKey] = plan.QuizId, [QuizCalls.PowerKey] = power, [QuizCalls.RegularKey] = regular }));
        }
    }

    private void BotsAnswerPower(ShowPlan plan, TimeSpan window)
    {
        foreach (var botId in plan.DailyWinners.Where(id => id.StartsWith(BotPrefix, StringComparison.Ordinal)))
        {
            var player = Documents.Get(ShowPlayers.PathOf(plan.QuizId, botId)).Data;
            if (player is null || WonRewardIdx(player) is not int r) continue;
            var question = plan.Power[r];
            int answer = BotAnswer(question.AnswerIdx);
            Later(window * (0.1 + 0.6 * _random.NextDouble()), () => CallAsBotAsync(QuizCalls.SubmitAnswer, botId, new Dictionary<string, object?>
            {
                [QuizCalls.QuizIdKey] = plan.QuizId,
                [QuizCalls.AnswerIdxKey] = (long)answer,
                [QuizCalls.QuestionIdKey] = (long)question.Id,
                [QuizCalls.QuestionIdxKey] = (long)r,
                [QuizCalls.IsPowerKey] = true,
            }));
        }
    }

    private int BotAnswer(int right)
    {
        if (_random.NextDouble() < _settings.BotAccuracy) return right;
        int wrong = _random.Next(QuestionBank.OptionCount - 1);
        return wrong >= right ? wrong + 1 : wrong;
    }

    // The wait is armed at once, so the bot's moment is fixed when the state begins.
    private void Later(TimeSpan delay, Func<Task> action)
    {
        var wait = Task.Delay(delay, Clock);
        _ = Task.Run(async () =>
        {
            try
            {
                await wait;
                await action();
            }
            catch (ObjectDisposedException)
            {
                // The back end stopped while the bot waited.
            }
        });
    }

    private async Task CallAsBotAsync(string function, string botId, Dictionary<string, object?> data)
    {
        if (!_runtime.Functions.TryGet(function, out var handler)) return;
        try
        {
            await handler(new CallableContext(function, botId, data, _runtime, _services, CancellationToken.None));
        }
        catch (CallableException)
        {
            // A bot refused (late, or out of the show) simply does not play on.
        }
        catch (ObjectDisposedException)
        {
        }
        catch (Exception e)
        {
            _log.LogWarning("A simulated player's {Function} failed: {Error}", function, e.Message);
        }
    }
}
