
namespace TenvoraZuvo.App.Core;

/// <summary>A pass was spent on the question of that index (true: consumed); heard by the quiz service and the question screen.</summary>
public sealed class QuizPassConsumedSignal : ASignal<int, bool>
{
}
