/*
 * Holds a whole number of seconds for each show state, with defaults for keys the JSON leaves out.
 * ShowSettings.Validate first walks All, holding each value to 1 to 3600, then applies higher
 * floors to some answer, result and lottery states. A default changed here must still meet those
 * floors, since defaults are validated like loaded values.
 */
using System.Text.Json.Serialization;

namespace TenvoraZuvo.LocalBackend.Kernel;

/// <summary>
/// Seconds per state: the "duration" sent with a timed state (which then lasts one second more, so the client's
/// own timers end inside it) or the length of a state without one.
/// </summary>
public sealed record ShowTiming
{
    [JsonPropertyName("intro")] public int Intro { get; init; } = 10;
    [JsonPropertyName("questionPreview")] public int QuestionPreview { get; init; } = 2;
    /// <summary>
    /// Validation wants at least 5.
    /// </summary>
    [JsonPropertyName("answerSelect")] public int AnswerSelect { get; init; } = 10;
    /// <summary>
    /// The default sits exactly on the floor of 6: the forced-lifeline countdown is this minus 3,
    /// so 3 seconds remain.
    /// </summary>
    [JsonPropertyName("answerSubmit")] public int AnswerSubmit { get; init; } = 6;
    [JsonPropertyName("resultPreview")] public int ResultPreview { get; init; } = 2;
    /// <summary>
    /// Validation wants at least 5.
    /// </summary>
    [JsonPropertyName("questionResult")] public int QuestionResult { get; init; } = 8;
    [JsonPropertyName("powerRoundBegin")] public int PowerRoundBegin { get; init; } = 10;
    /// <summary>
    /// Checked together with powerRoundLotterySubmit: the two must reach 12, room for a time-out
    /// and a retry. The defaults give 20 + 6 = 26.
    /// </summary>
    [JsonPropertyName("powerRoundLotterySelect")] public int PowerRoundLotterySelect { get; init; } = 20;
    [JsonPropertyName("powerRoundLotterySubmit")] public int PowerRoundLotterySubmit { get; init; } = 6;
    /// <summary>
    /// Validation wants at least 7.
    /// </summary>
    [JsonPropertyName("powerRoundLotteryResult")] public int PowerRoundLotteryResult { get; init; } = 22;
    [JsonPropertyName("powerRoundAnswerSelect")] public int PowerRoundAnswerSelect { get; init; } = 15;
    [JsonPropertyName("powerRoundAnswerSubmit")] public int PowerRoundAnswerSubmit { get; init; } = 6;
    [JsonPropertyName("powerRoundQuestionResult")] public int PowerRoundQuestionResult { get; init; } = 10;
    [JsonPropertyName("distributeRewards")] public int DistributeRewards { get; init; } = 15;
    [JsonPropertyName("outro")] public int Outro { get; init; } = 10;
    [JsonPropertyName("ended")] public int Ended { get; init; } = 5;

    /// <summary>
    /// Computed from the properties, so not serialized. A state added above needs its entry here,
    /// under its JSON name, or its range goes unchecked.
    /// </summary>
    [JsonIgnore]
    public IEnumerable<(string Key, int Value)> All =>
    [
        ("intro", Intro), ("questionPreview", QuestionPreview), ("answerSelect", AnswerSelect), ("answerSubmit", AnswerSubmit),
        ("resultPreview", ResultPreview), ("questionResult", QuestionResult), ("powerRoundBegin", PowerRoundBegin),
        ("powerRoundLotterySelect", PowerRoundLotterySelect), ("powerRoundLotterySubmit", PowerRoundLotterySubmit),
        ("powerRoundLotteryResult", PowerRoundLotteryResult), ("powerRoundAnswerSelect", PowerRoundAnswerSelect),
        ("powerRoundAnswerSubmit", PowerRoundAnswerSubmit), ("powerRoundQuestionResult", PowerRoundQuestionResult),
        ("distributeRewards", DistributeRewards), ("outro", Outro), ("ended", Ended),
    ];
}
