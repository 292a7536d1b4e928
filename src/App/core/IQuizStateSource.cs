using TenvoraZuvo.App.Quiz;

namespace TenvoraZuvo.App.Core;

/// <summary>
/// What the toolbox's quiz-state tests read of the quiz service. The quiz service sets itself as
/// <see cref="Common.Utils.QuizStates"/> when it is created; until then every test answers as for UNKNOWN.
/// </summary>
public interface IQuizStateSource
{
    QuizState CurrentState { get; }

    PlayerState PlayerState { get; }
}
