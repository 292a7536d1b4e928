using TenvoraZuvo.App.Core;

namespace TenvoraZuvo.App.Quiz;

/// <summary>The client's record of one show, replaced at sign-in and at every reset.</summary>
public sealed class QuizCache
{
    public string QuizId = "";
    public string TeamId = "";
    public bool IsHostLive;
    public PlayerState PlayerState = PlayerState.UNKNOWN;
    public QuizState CurrentState = QuizState.UNKNOWN;
    public int CurrentQuestionIdx = -1;
    public int CurrentQuestionId = -1;
    public int EliminationQuestionIdx = -1;
    public bool ResultShared;
    public Dictionary<int, QuestionCache> Submissions = new();

    /// <summary>The record of <paramref name="questionIdx"/>, created with its defaults on first use.</summary>
    public QuestionCache Get(int questionIdx)
    {
        if (!Submissions.TryGetValue(questionIdx, out var record)) Submissions[questionIdx] = record = new QuestionCache();
        return record;
    }
}
