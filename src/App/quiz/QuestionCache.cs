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

    /// <summary>The last selection the server took; -1 none.</summary>
    public int TakenIdx { get; set; } = -1;

    /// <summary>The options left after a 50/50, as the server answered them; none before.</summary>
    public IReadOnlyList<int>? TakeTwo { get; set; }

    /// <summary>
    /// The verdict of the question is known: from the player's own record on the server (see <see cref="ServerCounted"/>),
    /// or from this record when that could not be read.
    /// </summary>
    public bool VerdictSettled { get; set; }

    /// <summary><see cref="AnswerIdx"/> is the answer the server counted; later submission outcomes leave it.</summary>
    public bool ServerCounted { get; set; }

    // The selection in flight and the one the player made while it was (sent when it settles).
    internal bool SelectInFlight;
    internal int? PendingSelection;
}
