
namespace TenvoraZuvo.App.Core;

/// <summary>A 50/50 was spent on the question of that index (true: consumed); heard by the quiz service and the question screen.</summary>
public sealed class QuizTakeTwoConsumedSignal : ASignal<int, bool>
{
}
