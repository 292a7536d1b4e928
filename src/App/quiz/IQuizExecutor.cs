namespace TenvoraZuvo.App.Quiz;

/// <summary>Turns the show's state into screens for one kind of show (live host or recorded); the quiz service drives it.</summary>
public interface IQuizExecutor
{
    void Watch(bool refresh);

    void Execute(QuizState state);

    void Win();

    void Eliminate(string reason);

    void Exit();
}
