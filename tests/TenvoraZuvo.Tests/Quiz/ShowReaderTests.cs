/*
 * Three theories push tables of cases through the typed readers ShowStateReader, ShowPrizes and
 * PowerQuestionReader. Each row gives a map (or null), a lambda that reads one member, the
 * expected value and whether a failed conversion must be logged. The theory builds a reader over
 * the map, runs the lambda and hands the result to Check, which compares the value and then counts
 * matching error lines in the headless host's log. The maps and lists are static and shared by
 * many rows, so a reader or a new case must not change them.
 */
using System.Collections;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Quiz;

/// <summary>
/// The typed readers of the live show: each field is read under its wire key as sent (the maps here spell the keys
/// out, so a key renamed on one side fails), and a missing or ill-typed field gives the default the screens show,
/// with the "TryGetValue ex" line where a conversion fails.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ShowReaderTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each row, so each case has its own host. Check counts log
    /// lines exactly, which works only while this log holds nothing from another case.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static readonly Timestamp _stamp = new(1_800_000_000, 0);
    /// <summary>
    /// Check wants this very list back from the reader, not an equal copy, so the rows must share
    /// this one instance.
    /// </summary>
    private static readonly List<object?> _options = ["a", "b", "c", "d"];
    /// <summary>
    /// Serves twice: as a proper value for the map fields, and as an ill-typed one for number and
    /// flag fields, where a map cannot be converted and the default must come back with one logged
    /// line.
    /// </summary>
    private static readonly Dictionary<string, object?> _stats = new() { ["0"] = 3L };

    /// <summary>
    /// Builds a state with a single key, so a "missing" row still reads from a real map that holds
    /// some other field. The separate null rows cover having no state at all.
    /// </summary>
    private static Dictionary<string, object?> Map(string key, object? value) => new() { [key] = value };

    // (case, state map, read, expected, logs a failed conversion)
    public static TheoryData<string, Dictionary<string, object?>?, Func<ShowStateReader, object?>, object?, bool> StateCases => new()
    {
        { "duration as sent", Map("duration", 12L), s => s.Duration(20), 12, false },
        { "duration missing", Map("type", "INTRO"), s => s.Duration(20), 20, false },
        { "duration no number", Map("duration", "soon"), s => s.Duration(10), 10, true },
        { "duration of no state", null, s => s.Duration(0), 0, false },
        { "participants as sent", Map("participants", 41L), s => s.Participants(-1), 41, false },
        { "participants beyond an int", Map("participants", 1L << 40), s => s.Participants(-1), -1, true },
        { "participants beyond an int, read whole", Map("participants", 1L << 40), s => s.ParticipantsWhole(0L), 1L << 40, false },
        { "participants present", Map("participants", 0L), s => s.HasParticipants, true, false },
        { "participants absent", Map("totalUsers", 3L), s => s.HasParticipants, false, false },
        { "total users as sent", Map("totalUsers", 7L), s => s.TotalUsers(0), 7, false },
        { "total users a map", Map("totalUsers", _stats), s => s.TotalUsers(0), 0, true },
        { "right option as sent", Map("answerIdx", 2L), s => s.AnswerIdx(-1), 2, false },
        { "type as sent", Map("type", "ANSWER_SELECT"), s => s.Type, "ANSWER_SELECT", false },
        { "type missing", Map("title", "Q"), s => s.Type, "", false },
        { "title as sent", Map("title", "Capital?"), s => s.Title, "Capital?", false },
        { "options a list", Map("options", _options), s => s.Options, _options, false },
        { "options a text", Map("options", "abcd"), s => s.Options, null, false },
        { "media url as sent", Map("mediaUrl", "intro.mp4"), s => s.MediaUrl, "intro.mp4", false },
        { "media url missing", Map("type", "INTRO"), s => s.MediaUrl, "", false },
        { "media url a number, as text only when sent as text", Map("mediaUrl", 5L), s => s.MediaUrlText, null, false },
        { "live stream on", Map("liveStreamEnabled", true), s => s.LiveStreamEnabled, true, false },
        { "live stream missing", Map("type", "INTRO"), s => s.LiveStreamEnabled, false, false },
        { "live stream said", Map("liveStreamEnabled", false), s => s.HasLiveStreamEnabled, true, false },
        { "live stream a map", Map("liveStreamEnabled", _stats), s => s.LiveStreamEnabled, false, true },
        { "stats a map", Map("stats", _stats), s => s.Stats, _stats, false },
        { "stats a list", Map("stats", _options), s => s.Stats, null, false },
        { "starts at a time stamp", Map("startsAt", _stamp), s => s.StartsAt, _stamp, false },
        { "starts at a text", Map("startsAt", "tomorrow"), s => s.StartsAt, null, false },
        { "join opens at a time stamp", Map("canJoinAfter", _stamp), s => s.CanJoinAfter, _stamp, false },
        { "rewards a list", Map("rewards", _options), s => s.RewardsMap, null, false },
        { "results sent", Map("results", "sealed"), s => s.TryGetResults(out var r) ? r : "none", "sealed", false },
        { "results missing", Map("type", "INTRO"), s => s.TryGetResults(out _), false, false },
        { "winners sent", Map("winners", 42L), s => s.TryGetWinners(out var w) ? w : "none", 42L, false },
        { "lottery numbers sent", Map("lotteryNumbers", _stats), s => s.TryGetLotteryNumbers(out var n) ? n : "none", _stats, false },
    };

    /// <summary>
    /// The total is an untyped object so that a row can hold text in its place: powerTier6 has the
    /// total "lots", which must read as 0 and log, while its share still reads 1000.
    /// </summary>
    private static Dictionary<string, object?> Prize(long share, object? total) => new() { ["share"] = share, ["total"] = total };

    /// <summary>
    /// Reward indexes run against the key numbers. Index 6 is the jackpot, and below it the key
    /// number is 6 minus the index: 5 reads powerTier1 and 0 reads powerTier6. Index 3 therefore
    /// meets the 7L under powerTier3, which is no map and counts as no prize, while 2 and 4 look
    /// for powerTier4 and powerTier2, which are left out here on purpose of the absent-tier rows.
    /// </summary>
    private static readonly Dictionary<string, object?> _rewards = new()
    {
        ["daily"] = Prize(500, 100000L),
        ["jackpot"] = Prize(250000, 1000000L),
        ["powerTier1"] = Prize(40000, 200000L),
        ["powerTier6"] = Prize(1000, "lots"),
        ["powerTier3"] = 7L,
    };

    // (case, rewards map, read, expected, logs a failed conversion)
    public static TheoryData<string, Dictionary<string, object?>?, Func<ShowPrizes, object?>, object?, bool> PrizeCases => new()
    {
        { "daily share", _rewards, p => p.DailyShare, 500, false },
        { "jackpot pool", _rewards, p => p.JackpotTotal, 1000000, false },
        { "the jackpot is reward index 6", _rewards, p => p.TierShare(6), 250000, false },
        { "reward index 5 is the first power tier", _rewards, p => p.TierTotal(5), 200000, false },
        { "reward index 0 is the sixth power tier", _rewards, p => p.TierShare(0), 1000, false },
        { "a pool that is no number", _rewards, p => p.TierTotal(0), 0, true },
        { "a prize that is no map", _rewards, p => p.TierShare(3), 0, false },
        { "a tier without a prize", _rewards, p => p.TierShare(2), 0, false },
        { "a tier with a prize", _rewards, p => p.HasTier(5), true, false },
        { "a tier without one", _rewards, p => p.HasTier(4), false, false },
        { "no rewards at all", null, p => p.DailyShare, 0, false },
        { "no rewards, no tier", null, p => p.HasTier(6), false, false },
    };

    // (case, power question, read, expected, logs a failed conversion)
    public static TheoryData<string, Dictionary<string, object?>?, Func<PowerQuestionReader, object?>, object?, bool> PowerQuestionCases => new()
    {
        { "reward index as sent", Map("rewardIdx", 6L), q => q.RewardIdx, 6, false },
        { "reward index missing", Map("questionIdx", 2L), q => q.RewardIdx, -1, false },
        { "reward index no number", Map("rewardIdx", "top"), q => q.RewardIdx, -1, true },
        { "question index as sent", Map("questionIdx", 3L), q => q.QuestionIdx, 3, false },
        { "question id as sent", Map("questionId", 9004L), q => q.QuestionId, 9004, false },
        { "question id present", Map("questionId", 9004L), q => q.HasQuestionId, true, false },
        { "question id absent", Map("questionIdx", 1L), q => q.HasQuestionId, false, false },
        { "title as sent", Map("title", "Largest planet?"), q => q.Title, "Largest planet?", false },
        { "options a list", Map("options", _options), q => q.Options, _options, false },
        { "options a map", Map("options", _stats), q => q.Options, null, false },
        { "no question won", null, q => q.RewardIdx, -1, false },
        { "no question, no title", null, q => q.Title, "", false },
    };

    /// <summary>
    /// The lambda runs while the arguments for Check are evaluated, so a failed conversion is
    /// already in the log when Check counts. Numbers are sent as long: 1L &lt;&lt; 40 is
    /// 1,099,511,627,776, above the int limit of 2,147,483,647, so Participants must give its
    /// default and log, while ParticipantsWhole returns the number unchanged.
    /// </summary>
    [Theory]
    [MemberData(nameof(StateCases))]
    public void TheStateReaderGivesTheFieldOrItsDefault(string @case, Dictionary<string, object?>? state, Func<ShowStateReader, object?> read, object? expected, bool logs) =>
        Check(@case, read(new ShowStateReader(state)), expected, logs);

    /// <summary>
    /// A null map is valid input here and must give 0 or false without a log line. An absent prize
    /// and a prize that is no map are just as quiet; the one row that logs has a prize map whose
    /// total cannot be converted.
    /// </summary>
    [Theory]
    [MemberData(nameof(PrizeCases))]
    public void ThePrizesGiveTheTierOrZero(string @case, Dictionary<string, object?>? rewards, Func<ShowPrizes, object?> read, object? expected, bool logs) =>
        Check(@case, read(new ShowPrizes(rewards)), expected, logs);

    /// <summary>
    /// A null question must behave like one with missing fields: -1 for the reward index and an
    /// empty title, with nothing logged. Text under rewardIdx gives the same -1 but must log, so
    /// the log line is what tells a bad value from an absent one.
    /// </summary>
    [Theory]
    [MemberData(nameof(PowerQuestionCases))]
    public void ThePowerQuestionGivesTheFieldOrItsDefault(string @case, Dictionary<string, object?>? question, Func<PowerQuestionReader, object?> read, object? expected, bool logs) =>
        Check(@case, read(new PowerQuestionReader(question)), expected, logs);

    [Fact]
    public void TheStatesPrizesAreItsRewardsMap()
    {
        var state = Map("rewards", _rewards);
        // Goes through the state's Prizes rather than a ShowPrizes built by hand, which ties the
        // "rewards" key to the prize reader.
        Assert.Equal(500, new ShowStateReader(state).Prizes.DailyShare);
        // A number under "rewards" must act as no prizes at all: the share reads 0 and nothing is
        // thrown.
        Assert.Equal(0, new ShowStateReader(Map("rewards", 3L)).Prizes.DailyShare);
    }

    /// <summary>
    /// Shared end of the three theories. It must run after the read, since it judges the log as
    /// well as the value.
    /// </summary>
    private void Check(string @case, object? value, object? expected, bool logs)
    {
        // The name otherwise only labels the row in the runner's output; an empty one would leave
        // a failing row hard to find.
        Assert.False(string.IsNullOrEmpty(@case));
        // Lists and maps are compared by reference, because Assert.Equal compares collections by
        // content and would accept a copy. Strings are enumerable too, so they are excluded and
        // compared by value. An expected null does not match the pattern and falls to
        // Assert.Equal.
        if (expected is IEnumerable and not string) Assert.Same(expected, value);
        else Assert.Equal(expected, value);
        // The braces are matched literally, as part of the logged text. Error lines with another
        // beginning are not counted.
        var failures = _host.Log.Messages(LogLevel.Error).Count(m => m.StartsWith("{} TryGetValue ex ", StringComparison.Ordinal));
        // The count is exact, so a reader that tried the same failing conversion twice would log
        // two lines and fail the row.
        Assert.Equal(logs ? 1 : 0, failures);
    }
}
