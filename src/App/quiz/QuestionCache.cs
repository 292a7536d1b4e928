namespace TenvoraZuvo.App.Quiz;

/// <summary>The client's record of one question of the show; only the quiz service writes it.</summary>
public sealed class QuestionCache
{
    /// <summary>The answer that counts: -1 none yet; an option index; -2 the submission failed.</summary>
    public int AnswerIdx = -1;

    /// <summary>The last option selected; sent as the previous selection with the next one.</summary>
    public int SelectionIdx = -1;

    public bool IsCorrect;
    public bool UsedSkip;
    public bool Used5050;
    public bool UsedLife;

    /// <summary>Submission tries left (2 at each submission request).</summary>
    public int RetriesLeft = 2;

    /// <summary>A submission try is in flight; a new request for this record waits for it to decide.</summary>
    internal bool SubmitInFlight;
}
