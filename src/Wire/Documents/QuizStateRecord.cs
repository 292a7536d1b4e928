using System.Collections;

namespace TenvoraZuvo.Wire.Documents;

/// <summary>
/// The state map of a show ("state" of "quizes/active" and of its mirror), typed: the runner writes it through
/// <see cref="ToMap"/>, and the functions and the app read it through <see cref="From"/>. A key is written only when its
/// value is set. Numbers are read as <see cref="ShowStateNumbers"/> reads them; a key whose value cannot be read (the
/// wrong type, or a number beyond its field) reads as unset, never as an error.
/// </summary>
public sealed record QuizStateRecord
{
    /// <summary>The state's name as sent; null when missing or not a text.</summary>
    public string? Type { get; init; }

    public bool? LiveHost { get; init; }

    public bool? LiveStreamEnabled { get; init; }

    public long? TotalUsers { get; init; }

    public string? MediaUrl { get; init; }

    public Timestamp? StartsAt { get; init; }

    /// <summary>When joining opens for a SCHEDULED show.</summary>
    public Timestamp? CanJoinAfter { get; init; }

    public long? Participants { get; init; }

    public int? QuestionIdx { get; init; }

    public int? QuestionId { get; init; }

    public string? Title { get; init; }

    public IReadOnlyList<string>? Options { get; init; }

    /// <summary>The state's length in seconds.</summary>
    public long? Duration { get; init; }

    /// <summary>The counted answers per option, sent as a map from the option index as text.</summary>
    public IReadOnlyList<long>? Stats { get; init; }

    /// <summary>The sealed right options (see <see cref="ResultsCipher"/>).</summary>
    public string? Results { get; init; }

    /// <summary>"daily" and one key per power tier, each {"share", "total"}.</summary>
    public IReadOnlyDictionary<string, QuizPrize>? Rewards { get; init; }

    public QuizNumberRange? LotteryRegular { get; init; }

    public QuizNumberRange? LotteryPower { get; init; }

    /// <summary>The regular numbers drawn ("lotteryNumbers"."regular").</summary>
    public IReadOnlyList<long>? DrawnRegular { get; init; }

    /// <summary>The power number drawn ("lotteryNumbers"."power").</summary>
    public long? DrawnPower { get; init; }

    public IReadOnlyList<QuizWinner>? Winners { get; init; }

    /// <summary>The state parsed by its exact name; <see cref="QuizState.UNKNOWN"/> for a missing or unknown name.</summary>
    public QuizState State => StateOf(Type);

    /// <summary>A state name parsed exactly, by name only (numbers are not names); unknown names give UNKNOWN.</summary>
    public static QuizState StateOf(string? name)
    {
        if (name is null) return QuizState.UNKNOWN;
        foreach (var value in Enum.GetValues<QuizState>())
            if (value.ToString() == name) return value;
        return QuizState.UNKNOWN;
    }

    /// <summary>The state map as stored and sent: document values (long, bool, text, <see cref="Timestamp"/>, lists, maps).</summary>
    public Dictionary<string, object?> ToMap()
    {
        var map = new Dictionary<string, object?>();
        Put(map, QuizDocument.Type, Type);
        Put(map, QuizDocument.LiveHost, LiveHost);
        Put(map, QuizDocument.LiveStreamEnabled, LiveStreamEnabled);
        Put(map, QuizDocument.TotalUsers, TotalUsers);
        Put(map, QuizDocument.MediaUrl, MediaUrl);
        Put(map, QuizDocument.StartsAt, StartsAt);
        Put(map, QuizDocument.CanJoinAfter, CanJoinAfter);
        Put(map, QuizDocument.QuestionIdx, (long?)QuestionIdx);
        Put(map, QuizDocument.QuestionId, (long?)QuestionId);
        Put(map, QuizDocument.Title, Title);
        if (Options is not null) map[QuizDocument.Options] = Options.Cast<object?>().ToList();
        Put(map, QuizDocument.Duration, Duration);
        Put(map, QuizDocument.Participants, Participants);
        if (Stats is not null)
            map[QuizDocument.Stats] = Enumerable.Range(0, Stats.Count).ToDictionary(i => QuizPlayerDocument.QuestionKey(i), i => (object?)Stats[i]);
        Put(map, QuizDocument.Results, Results);
        if (Rewards is not null)
            map[QuizDocument.Rewards] = Rewards.ToDictionary(p => p.Key, p => (object?)new Dictionary<string, object?>
            {
                [QuizDocument.Share] = p.Value.Share,
                [QuizDocument.Total] = p.Value.Total,
            });
        if (LotteryRegular is { } regular && LotteryPower is { } power)
            map[QuizDocument.LotteryLimits] = new Dictionary<string, object?>
            {
                [QuizDocument.LotteryRegular] = regular.ToMap(),
                [QuizDocument.LotteryPower] = power.ToMap(),
            };
        if (DrawnRegular is not null && DrawnPower is { } drawnPower)
            map[QuizDocument.LotteryNumbers] = new Dictionary<string, object?>
            {
                [QuizDocument.LotteryRegular] = DrawnRegular.Select(n => (object?)n).ToList(),
                [QuizDocument.LotteryPower] = drawnPower,
            };
        if (Winners is not null)
            map[QuizDocument.Winners] = Winners.Select(w => (object?)new Dictionary<string, object?>
            {
                [QuizDocument.Avatar] = w.Avatar,
                [QuizDocument.DisplayNick] = w.DisplayNick,
                [QuizDocument.Amount] = w.Amount,
            }).ToList();
        return map;
    }

    /// <summary>Reads a state map (null or not a map reads as an empty state).</summary>
    public static QuizStateRecord From(object? state)
    {
        if (state is not IDictionary map) return new QuizStateRecord();
        var limits = Member(map, QuizDocument.LotteryLimits) as IDictionary;
        var drawn = Member(map, QuizDocument.LotteryNumbers) as IDictionary;
        return new QuizStateRecord
        {
            Type = Member(map, QuizDocument.Type) as string,
            LiveHost = Member(map, QuizDocument.LiveHost) as bool?,
            LiveStreamEnabled = Member(map, QuizDocument.LiveStreamEnabled) as bool?,
            TotalUsers = Whole(Member(map, QuizDocument.TotalUsers)),
            MediaUrl = Member(map, QuizDocument.MediaUrl) as string,
            StartsAt = Member(map, QuizDocument.StartsAt) as Timestamp?,
            CanJoinAfter = Member(map, QuizDocument.CanJoinAfter) as Timestamp?,
            Participants = Whole(Member(map, QuizDocument.Participants)),
            QuestionIdx = Int(Member(map, QuizDocument.QuestionIdx)),
            QuestionId = Int(Member(map, QuizDocument.QuestionId)),
            Title = Member(map, QuizDocument.Title) as string,
            Options = Member(map, QuizDocument.Options) is IList options && options.Cast<object?>().All(o => o is string)
                ? options.Cast<string>().ToList()
                : null,
            Duration = Whole(Member(map, QuizDocument.Duration)),
            Stats = StatsOf(Member(map, QuizDocument.Stats)),
            Results = Member(map, QuizDocument.Results) as string,
            Rewards = RewardsOf(Member(map, QuizDocument.Rewards)),
            LotteryRegular = QuizNumberRange.From(Member(limits, QuizDocument.LotteryRegular)),
            LotteryPower = QuizNumberRange.From(Member(limits, QuizDocument.LotteryPower)),
            DrawnRegular = Wholes(Member(drawn, QuizDocument.LotteryRegular)),
            DrawnPower = Whole(Member(drawn, QuizDocument.LotteryPower)),
            Winners = WinnersOf(Member(map, QuizDocument.Winners)),
        };
    }

    private static void Put<T>(Dictionary<string, object?> map, string key, T? value)
    {
        if (value is not null) map[key] = value;
    }

    internal static object? Member(IDictionary? map, string key) => map is not null && map.Contains(key) ? map[key] : null;

    /// <summary>A number of the state by the reading both sides share (<see cref="ShowStateNumbers"/>); unset when it cannot be read.</summary>
    internal static long? Whole(object? value) => ShowStateNumbers.WholeOrNull(value);

    internal static int? Int(object? value) => Whole(value) is long l && l is >= int.MinValue and <= int.MaxValue ? (int)l : null;

    private static List<long>? Wholes(object? value)
    {
        if (value is not IList list) return null;
        var numbers = new List<long>(list.Count);
        foreach (var item in list)
        {
            if (Whole(item) is not long n) return null;
            numbers.Add(n);
        }
        return numbers;
    }

    private static List<long>? StatsOf(object? value)
    {
        if (value is not IDictionary map) return null;
        var counts = new List<long>();
        for (int i = 0; map.Contains(QuizPlayerDocument.QuestionKey(i)); i++) counts.Add(Whole(map[QuizPlayerDocument.QuestionKey(i)]) ?? 0);
        return counts;
    }

    private static Dictionary<string, QuizPrize>? RewardsOf(object? value)
    {
        if (value is not IDictionary map) return null;
        var rewards = new Dictionary<string, QuizPrize>(StringComparer.Ordinal);
        foreach (DictionaryEntry entry in map)
            if (entry.Key is string key && entry.Value is IDictionary prize)
                rewards[key] = new QuizPrize(Whole(Member(prize, QuizDocument.Share)) ?? 0, Whole(Member(prize, QuizDocument.Total)) ?? 0);
        return rewards;
    }

    private static List<QuizWinner>? WinnersOf(object? value) =>
        value is IList list
            ? list.OfType<IDictionary>().Select(w => new QuizWinner(
                Member(w, QuizDocument.Avatar) as string ?? "",
                Member(w, QuizDocument.DisplayNick) as string ?? "",
                Whole(Member(w, QuizDocument.Amount)) ?? 0)).ToList()
            : null;
}
