namespace TenvoraZuvo.App.Core;

/// <summary>
/// What the toolbox's quiz-state tests read of the quiz service. They find it in the locator under this interface;
/// while nothing is registered there every test answers as for UNKNOWN.
/// </summary>
public interface IQuizStateSource
{
    QuizState CurrentState { get; }

    PlayerState PlayerState { get; }
}
