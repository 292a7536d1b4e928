using System.Collections;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Quiz;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Tests.Quiz;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.QuizScreens;

/// <summary>The question-screen rig carried into the power round: rewards, the lottery's outcome, the power results.</summary>
public sealed class PowerRoundRig : IDisposable
{
    public const string QuizId = QuizTestRig.QuizId;

    private readonly LogLines _log = new();

    public PowerRoundRig()
    {
        Rig = new QuestionScreenRig();
        EngineLog.AddSink(_log);
    }

    /// <summary>The engine log lines written since the rig was made.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_log.Lines) return _log.Lines.ToList();
        }
    }

    public QuestionScreenRig Rig { get; }

    public QuizService Quiz => Rig.Quiz;

    public UIFrame Frame => Rig.Frame;

    public static Dictionary<string, object?> Prize(long share, long total) => new() { ["share"] = share, ["total"] = total };

    /// <summary>Rewards of the example show: daily 2500 of 100000, the jackpot 1000000, tier k's pool 10000·k-ish.</summary>
    public static Dictionary<string, object?> Rewards(long daily = 2500, long jackpotShare = 1000000) => new()
    {
        ["daily"] = Prize(daily, 100000),
        ["jackpot"] = Prize(jackpotShare, 1000000),
        ["powerTier1"] = Prize(200000, 200000),
        ["powerTier2"] = Prize(100000, 100000),
        ["powerTier3"] = Prize(60000, 60000),
        ["powerTier4"] = Prize(40000, 40000),
        ["powerTier5"] = Prize(20000, 20000),
        ["powerTier6"] = Prize(10000, 10000),
    };

    public void Feed(string type, params (string Key, object? Value)[] keys)
    {
        Quiz.OnQuizStateUpdate(QuizTestRig.Snapshot(QuizId, QuizTestRig.State(type, keys)));
        Rig.Host.Step();
    }

    /// <summary>Question 9 answered right by a participant (or watched), then POWER_ROUND_BEGIN with the rewards.</summary>
    public void ToPowerRound(bool participant = true, bool liveHost = false, Dictionary<string, object?>? rewards = null, bool withRewards = true)
    {
        Rig.Feed("ANSWER_SELECT", 9, answer: 1, ("liveHost", liveHost));
        if (!participant) Quiz.UpdatePlayerState(PlayerState.VIEWER);
        if (participant)
        {
            Rig.Join();
            var record = Quiz.GetQuestionCache(9);
            record.AnswerIdx = 1;
            record.IsCorrect = true;
        }
        if (withRewards) Feed("POWER_ROUND_BEGIN", ("duration", 10L), ("liveHost", liveHost), ("rewards", rewards ?? Rewards()));
        else Feed("POWER_ROUND_BEGIN", ("duration", 10L), ("liveHost", liveHost));
    }

    /// <summary>The numbers "sent" and the server's answer: a power question of <paramref name="rewardIdx"/> at lock <paramref name="questionIdx"/>, or none.</summary>
    public void Lottery(int power, int[] regular, int? questionIdx, int rewardIdx = 6)
    {
        IDictionary? question = questionIdx is int q
            ? new Dictionary<string, object?>
            {
                ["questionId"] = 9004L, ["questionIdx"] = (long)q, ["rewardIdx"] = (long)rewardIdx, ["title"] = "Largest <b>planet</b>?",
                ["options"] = new List<object?> { "Jupiter", "Mars", "Venus", "Earth" },
            }
            : null;
        Quiz.SetLotteryOutcome(power, regular.ToList(), question);
    }

    /// <summary>The encrypted power results: element k is the right option of power question k.</summary>
    public static string PowerResults(params int[] correct) => ResultsCipher.Encrypt("[" + string.Join(",", correct) + "]", QuizId, 10);

    public T Window<T>() where T : class => (T)(object)Frame.WindowLayer!.CurrentWindow!;

    public string WindowId => Frame.CurrentWindowId();

    public string PopupId => Frame.CurrentPopupId();

    public void Seconds(double seconds) => Rig.Tick(seconds);

    public void Dispose()
    {
        EngineLog.RemoveSink(_log);
        Rig.Dispose();
    }

    private sealed class LogLines : IEngineLogSink
    {
        public List<string> Lines { get; } = new();

        public void Write(LogLevel level, string message)
        {
            lock (Lines) Lines.Add(message);
        }
    }
}
