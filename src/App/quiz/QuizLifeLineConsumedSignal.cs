using TenvoraZuvo.App.Core;

namespace TenvoraZuvo.App.Quiz;

/// <summary>Dispatched by the user service after a confirmed lifeline: (question index, consumed).</summary>
public sealed class QuizLifeLineConsumedSignal : ASignal<int, bool>
{
}
