using TenvoraZuvo.App.Core;

namespace TenvoraZuvo.App.Quiz;

/// <summary>Dispatched by the quiz service for ANSWER_SELECT and QUESTION_RESULT with "questionIdx", after the cache holds the new index and id.</summary>
public sealed class QuizQuestionIndexSignal : ASignal<int>
{
}
