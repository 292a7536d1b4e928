
namespace TenvoraZuvo.App.Core;

/// <summary>A lifeline was spent on the question of that index (true: consumed); heard by the quiz service and the question screen.</summary>
public sealed class QuizLifeLineConsumedSignal : ASignal<int, bool>
{
}
