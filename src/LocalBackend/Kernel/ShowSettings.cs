using System.Text.Json.Serialization;

namespace TenvoraZuvo.LocalBackend.Kernel;

/// <summary>
/// The "show" section of the back end's settings: when shows run, how long each state lasts, the prize pools,
/// the lottery ranges and the simulated players. Checked at load; a value below what the client needs is refused.
/// </summary>
public sealed record ShowSettings
{
    [JsonPropertyName("enabled")] public bool Enabled { get; init; } = true;
    // A newcomer signs up in a few minutes: the first show starts six minutes after launch and can be joined from
    // the first minute on, so a player who signed up within five minutes still joins it.
    [JsonPropertyName("firstShowDelaySeconds")] public int FirstShowDelaySeconds { get; init; } = 360;
    [JsonPropertyName("intervalSeconds")] public int IntervalSeconds { get; init; } = 300;
    [JsonPropertyName("joinWindowSeconds")] public int JoinWindowSeconds { get; init; } = 300;
    [JsonPropertyName("timeScale")] public double TimeScale { get; init; } = 1;
    [JsonPropertyName("liveHost")] public bool LiveHost { get; init; } = true;
    [JsonPropertyName("liveStreamEnabled")] public bool LiveStreamEnabled { get; init; }
    [JsonPropertyName("bots")] public int Bots { get; init; } = 200;
    [JsonPropertyName("botAccuracy")] public double BotAccuracy { get; init; } = 0.85;
    [JsonPropertyName("quizPassDays")] public int QuizPassDays { get; init; } = 30;

    /// <summary>The question bank; a relative path is looked up in the data folder, then beside the program.</summary>
    [JsonPropertyName("questionBankFile")] public string QuestionBankFile { get; init; } = "questions.json";

    [JsonPropertyName("pools")] public ShowPools Pools { get; init; } = new();
    [JsonPropertyName("lotteryLimits")] public LotteryLimits LotteryLimits { get; init; } = new();
    [JsonPropertyName("timing")] public ShowTiming Timing { get; init; } = new();
    [JsonPropertyName("mediaFiles")] public ShowMediaFiles MediaFiles { get; init; } = new();

    /// <summary>The media file the live host's stream plays from; a generated test card by default.</summary>
    [JsonPropertyName("hostLiveVideo")] public string HostLiveVideo { get; init; } = "host-live.testcard";

    /// <summary>Refuses values the client cannot live with, naming the key and its floor.</summary>
    /// <exception cref="InvalidDataException">A value is out of range.</exception>
    public void Validate(string path)
    {
        void Require(bool ok, string message)
        {
            if (!ok) throw new InvalidDataException(path + ": show." + message);
        }

        Require(FirstShowDelaySeconds is >= 0 and <= 86400, "firstShowDelaySeconds must be 0 to 86400.");
        Require(IntervalSeconds is >= 0 and <= 86400, "intervalSeconds must be 0 to 86400.");
        Require(JoinWindowSeconds is >= 0 and <= 86400, "joinWindowSeconds must be 0 to 86400.");
        Require(TimeScale is >= 0.01 and <= 10, "timeScale must be 0.01 to 10.");
        Require(Bots is >= 0 and <= 10000, "bots must be 0 to 10000.");
        Require(BotAccuracy is >= 0 and <= 1, "botAccuracy must be 0 to 1.");
        Require(QuizPassDays is >= 0 and <= 3650, "quizPassDays must be 0 to 3650.");
        Require(!string.IsNullOrWhiteSpace(QuestionBankFile), "questionBankFile must be named.");
        Require(Pools is not null && Timing is not null && LotteryLimits is not null && MediaFiles is not null, "pools, lotteryLimits, timing and mediaFiles must be maps.");
        foreach (var (key, value) in Pools!.All)
            Require(value is >= 0 and <= int.MaxValue, "pools." + key + " must be 0 to " + int.MaxValue + ".");
        var limits = LotteryLimits!;
        Require(limits.Regular is not null && limits.Power is not null, "lotteryLimits needs \"regular\" and \"power\".");
        Require(limits.Regular!.Min >= 1 && limits.Regular.Max - limits.Regular.Min + 1 >= 7 && limits.Regular.Max <= 49,
            "lotteryLimits.regular must hold at least 7 numbers within 1 to 49.");
        Require(limits.Power!.Min >= 1 && limits.Power.Max >= limits.Power.Min && limits.Power.Max <= 99,
            "lotteryLimits.power must be a range within 1 to 99.");
        foreach (var (key, value) in Timing!.All)
            Require(value is >= 1 and <= 3600, "timing." + key + " must be 1 to 3600.");
        var t = Timing;
        Require(t.AnswerSelect >= 5, "timing.answerSelect must be at least 5.");
        Require(t.AnswerSubmit >= 6, "timing.answerSubmit must be at least 6 (the forced-lifeline countdown is its duration minus 3).");
        Require(t.QuestionResult >= 5, "timing.questionResult must be at least 5.");
        Require(t.PowerRoundLotteryResult >= 7, "timing.powerRoundLotteryResult must be at least 7.");
        Require(t.PowerRoundLotterySelect + t.PowerRoundLotterySubmit >= 12,
            "timing.powerRoundLotterySelect and timing.powerRoundLotterySubmit must together be at least 12 (one time-out plus a retry).");
        foreach (var (key, value) in MediaFiles!.All)
            Require(Media.MediaLibrary.IsValidName(value), "mediaFiles." + key + " must be a media file name.");
        Require(Media.MediaLibrary.IsValidName(HostLiveVideo), "hostLiveVideo must be a media file name.");
    }
}
