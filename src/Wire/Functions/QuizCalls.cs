namespace TenvoraZuvo.Wire.Functions;

/// <summary>
/// The live show's server functions: names, the keys of their data, and a request record per call whose
/// <c>ToWire</c> is the data sent (a map in key order, optional keys left out, or a bare value), and reply records
/// for the answers that are maps. Both the app and the back end use these, so neither can drift from the other.
/// </summary>
public static class QuizCalls
{
    public const string ServerTime = "serverTime";
    public const string PlayerStatus = "quizPlayerStatus";
    public const string Subscribe = "quizSubscribe";
    public const string Unsubscribe = "quizUnsubscribe";
    public const string StreamToken = "quizStreamToken";
    public const string SelectAnswer = "answerSelect";
    public const string SubmitAnswer = "answerSubmit";
    public const string UsePowerUp = "usePowerUp";
    public const string MatchLottery = "matchLottery";

    public const string QuizIdKey = "quizId";
    public const string TeamIdKey = "teamId";
    public const string WatchKey = "watch";
    public const string VersionKey = "version";
    public const string DeviceIdKey = "deviceId";
    public const string UnjoinKey = "unjoin";
    public const string UnwatchKey = "unwatch";
    public const string AnswerIdxKey = "answerIdx";
    public const string PrevAnswerIdxKey = "prevAnswerIdx";
    public const string QuestionIdKey = "questionId";
    public const string QuestionIdxKey = "questionIdx";
    public const string IsPowerKey = "isPower";
    public const string PowerUpKey = "powerUp";
    public const string PowerKey = "power";
    public const string RegularKey = "regular";
    public const string SecondsKey = "seconds";
    public const string StatusKey = "status";

    /// <summary>serverTime answers {"seconds": the server's clock in whole Unix seconds}; it takes no data.</summary>
    public sealed record ServerTimeReply(long Seconds)
    {
        public Dictionary<string, object?> ToWire() => new() { [SecondsKey] = Seconds };
    }

    /// <summary>
    /// quizPlayerStatus answers {"quizId": the active show ("" without one), "status": a player state name,
    /// "teamId" only when joined for a team}; it takes no data.
    /// </summary>
    public sealed record PlayerStatusReply(string QuizId, string Status, string? TeamId)
    {
        public Dictionary<string, object?> ToWire()
        {
            var wire = new Dictionary<string, object?> { [QuizIdKey] = QuizId, [StatusKey] = Status };
            if (TeamId is not null) wire[TeamIdKey] = TeamId;
            return wire;
        }
    }

    /// <summary>
    /// quizSubscribe: {"watch": true only when watching, "teamId" only when joining for a team, "version", "deviceId"};
    /// answers a bool.
    /// </summary>
    public sealed record SubscribeRequest(bool Watch, string? TeamId, double Version, string DeviceId)
    {
        public static readonly string[] Keys = [WatchKey, TeamIdKey, VersionKey, DeviceIdKey];

        public Dictionary<string, object?> ToWire()
        {
            var wire = new Dictionary<string, object?>();
            if (Watch) wire[WatchKey] = true;
            if (!string.IsNullOrEmpty(TeamId)) wire[TeamIdKey] = TeamId;
            wire[VersionKey] = Version;
            wire[DeviceIdKey] = DeviceId;
            return wire;
        }
    }

    /// <summary>quizUnsubscribe: {"quizId", "unjoin", "unwatch": true only when stopping to watch}; answers a bool.</summary>
    public sealed record UnsubscribeRequest(string QuizId, bool Unjoin, bool Unwatch)
    {
        public static readonly string[] Keys = [QuizIdKey, UnjoinKey, UnwatchKey];

        public Dictionary<string, object?> ToWire()
        {
            var wire = new Dictionary<string, object?> { [QuizIdKey] = QuizId, [UnjoinKey] = Unjoin };
            if (Unwatch) wire[UnwatchKey] = true;
            return wire;
        }
    }

    /// <summary>quizStreamToken: the bare quiz id; answers the token as text.</summary>
    public sealed record StreamTokenRequest(string QuizId)
    {
        public string ToWire() => QuizId;
    }

    /// <summary>answerSelect: {"quizId", "answerIdx", "prevAnswerIdx", "questionId", "questionIdx"}; answers a bool.</summary>
    public sealed record SelectAnswerRequest(string QuizId, int AnswerIdx, int PrevAnswerIdx, int QuestionId, int QuestionIdx)
    {
        public static readonly string[] Keys = [QuizIdKey, AnswerIdxKey, PrevAnswerIdxKey, QuestionIdKey, QuestionIdxKey];

        public Dictionary<string, object?> ToWire() => new()
        {
            [QuizIdKey] = QuizId,
            [AnswerIdxKey] = AnswerIdx,
            [PrevAnswerIdxKey] = PrevAnswerIdx,
            [QuestionIdKey] = QuestionId,
            [QuestionIdxKey] = QuestionIdx,
        };
    }

    /// <summary>answerSubmit: {"quizId", "answerIdx" (-1: nothing selected), "questionId", "questionIdx", "isPower"}; answers a bool.</summary>
    public sealed record SubmitAnswerRequest(string QuizId, int AnswerIdx, int QuestionId, int QuestionIdx, bool IsPower)
    {
        public static readonly string[] Keys = [QuizIdKey, AnswerIdxKey, QuestionIdKey, QuestionIdxKey, IsPowerKey];

        public Dictionary<string, object?> ToWire() => new()
        {
            [QuizIdKey] = QuizId,
            [AnswerIdxKey] = AnswerIdx,
            [QuestionIdKey] = QuestionId,
            [QuestionIdxKey] = QuestionIdx,
            [IsPowerKey] = IsPower,
        };
    }

    /// <summary>
    /// usePowerUp: {"quizId", "teamId" only for a team's sneak peek, "questionId", "questionIdx", "powerUp": one of
    /// <see cref="PowerUpNames"/>}. Answers a bool (lifeline, pass), the option indexes left (50/50, a list) or the answer
    /// counts by option index as text (sneak peek, a map).
    /// </summary>
    public sealed record PowerUpRequest(string QuizId, string? TeamId, int QuestionId, int QuestionIdx, string PowerUp)
    {
        public static readonly string[] Keys = [QuizIdKey, TeamIdKey, QuestionIdKey, QuestionIdxKey, PowerUpKey];

        public Dictionary<string, object?> ToWire()
        {
            var wire = new Dictionary<string, object?> { [QuizIdKey] = QuizId };
            if (TeamId is not null) wire[TeamIdKey] = TeamId;
            wire[QuestionIdKey] = QuestionId;
            wire[QuestionIdxKey] = QuestionIdx;
            wire[PowerUpKey] = PowerUp;
            return wire;
        }
    }

    /// <summary>
    /// matchLottery: {"quizId", "power", "regular": the regular numbers}; answers the power question won (a map), or
    /// no data when none was won.
    /// </summary>
    public sealed record MatchLotteryRequest(string QuizId, int Power, IReadOnlyList<int> Regular)
    {
        public static readonly string[] Keys = [QuizIdKey, PowerKey, RegularKey];

        public Dictionary<string, object?> ToWire() => new()
        {
            [QuizIdKey] = QuizId,
            [PowerKey] = Power,
            [RegularKey] = Regular,
        };
    }
}
