using System.Collections;
using TenvoraZuvo.Wire;
using TenvoraZuvo.Wire.Documents;

namespace TenvoraZuvo.App.Core;

/// <summary>
/// The live show's state map ("state" of the active show) read field by field, each field by its wire name, so a
/// reader of a show field is found by that name. Numbers are read as the back end reads them
/// (<see cref="ShowStateNumbers"/>: 20.5 and "20" read 20). A missing map or key gives the fallback the caller passes
/// or the member names; a value that does not convert, or a number beyond the member's type, gives it too, logged as
/// "TryGetValue ex " + the reason (see <see cref="Common.Utils.TryGetValue{T}"/>). The map itself stays as sent.
/// </summary>
public readonly struct ShowStateReader(IDictionary? state)
{
    /// <summary>Whether there is a state map at all.</summary>
    public bool IsPresent => state is not null;

    /// <summary>The state's "type" name as text; "" when missing.</summary>
    public string Type => Common.Utils.TryGetValue(state, QuizDocument.Type, "");

    /// <summary>The state's "duration" in whole seconds.</summary>
    public int Duration(int fallback) => Int(QuizDocument.Duration, fallback);

    public bool HasParticipants => Has(QuizDocument.Participants);

    public int Participants(int fallback) => Int(QuizDocument.Participants, fallback);

    /// <summary>"participants" read as a whole number of any size.</summary>
    public long ParticipantsWhole(long fallback) => Number(QuizDocument.Participants, fallback, ShowStateNumbers.Whole);

    public int TotalUsers(int fallback) => Int(QuizDocument.TotalUsers, fallback);

    /// <summary>The state's "answerIdx": the right option, sent with a question's result.</summary>
    public int AnswerIdx(int fallback) => Int(QuizDocument.AnswerIdx, fallback);

    /// <summary>The question's "title"; "" when missing.</summary>
    public string Title => Common.Utils.TryGetValue(state, QuizDocument.Title, "");

    /// <summary>The question's "options" when they are a list, else null.</summary>
    public IList? Options => Member(QuizDocument.Options) as IList;

    /// <summary>"mediaUrl" converted to text; "" when missing.</summary>
    public string MediaUrl => Common.Utils.TryGetValue(state, QuizDocument.MediaUrl, "");

    /// <summary>"mediaUrl" only when it was sent as text, else null; nothing is converted or logged.</summary>
    public string? MediaUrlText => Member(QuizDocument.MediaUrl) as string;

    /// <summary>Whether the state says whether the live stream runs at all (a state without the key keeps what is shown).</summary>
    public bool HasLiveStreamEnabled => Has(QuizDocument.LiveStreamEnabled);

    public bool LiveStreamEnabled => Common.Utils.TryGetValue(state, QuizDocument.LiveStreamEnabled, false);

    /// <summary>The counted answers per option ("stats", keyed by the option index as text) when they are a map.</summary>
    public IDictionary? Stats => Member(QuizDocument.Stats) as IDictionary;

    /// <summary>The sealed "results" as sent, when the key is there.</summary>
    public bool TryGetResults(out object? results) => TryMember(QuizDocument.Results, out results);

    /// <summary>The "winners" value as sent, when the key is there.</summary>
    public bool TryGetWinners(out object? winners) => TryMember(QuizDocument.Winners, out winners);

    /// <summary>The drawn "lotteryNumbers" as sent, when the key is there.</summary>
    public bool TryGetLotteryNumbers(out object? drawn) => TryMember(QuizDocument.LotteryNumbers, out drawn);

    /// <summary>The "rewards" map when there is one; null otherwise.</summary>
    public IDictionary? RewardsMap => Member(QuizDocument.Rewards) as IDictionary;

    /// <summary>The state's prizes ("rewards"); a missing or ill-typed map reads as no prizes.</summary>
    public ShowPrizes Prizes => new(RewardsMap);

    /// <summary>"startsAt" when it is a valid time stamp, else null.</summary>
    public Timestamp? StartsAt => ValidStamp(QuizDocument.StartsAt);

    /// <summary>"canJoinAfter" when it is a valid time stamp, else null.</summary>
    public Timestamp? CanJoinAfter => ValidStamp(QuizDocument.CanJoinAfter);

    private Timestamp? ValidStamp(string key) => Member(key) is Timestamp { IsValid: true } stamp ? stamp : null;

    private int Int(string key, int fallback) => Number(key, fallback, ShowStateNumbers.Whole32);

    private T Number<T>(string key, T fallback, Func<object?, T?> read) where T : struct
    {
        if (!Has(key)) return fallback;
        try
        {
            return read(state![key]) ?? fallback;
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            Logger.LogError("TryGetValue ex " + e.Message);
            return fallback;
        }
    }

    private bool Has(string key) => state is not null && state.Contains(key);

    private object? Member(string key) => Has(key) ? state![key] : null;

    private bool TryMember(string key, out object? value)
    {
        value = Member(key);
        return Has(key);
    }
}
