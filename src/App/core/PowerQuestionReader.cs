using System.Collections;
using TenvoraZuvo.Wire.Documents;

namespace TenvoraZuvo.App.Core;

/// <summary>
/// The power question a player's lottery won (the reply of "matchLottery") read by name. A missing question or key
/// gives -1 for the numbers and "" for the title; a value that does not convert gives them too, logged as
/// "TryGetValue ex " + the reason.
/// </summary>
public readonly struct PowerQuestionReader(IDictionary? question)
{
    public bool IsPresent => question is not null;

    /// <summary>The prize tier the question is played for; -1 when unknown.</summary>
    public int RewardIdx => Common.Utils.TryGetValue(question, QuizDocument.RewardIdx, -1);

    public int QuestionIdx => Common.Utils.TryGetValue(question, QuizDocument.QuestionIdx, -1);

    public bool HasQuestionId => question is not null && question.Contains(QuizDocument.QuestionId);

    public int QuestionId => Common.Utils.TryGetValue(question, QuizDocument.QuestionId, -1);

    public string Title => Common.Utils.TryGetValue(question, QuizDocument.Title, "");

    /// <summary>The question's "options" when they are a list, else null.</summary>
    public IList? Options => question is not null && question.Contains(QuizDocument.Options) ? question[QuizDocument.Options] as IList : null;
}
