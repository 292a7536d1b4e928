namespace TenvoraZuvo.App.Quiz;

/// <summary>A question state's document record; adds nothing to <see cref="QuizStateData"/>.</summary>
public class QuizQuestionStateData : QuizStateData
{
}
