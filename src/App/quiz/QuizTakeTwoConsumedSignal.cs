using TenvoraZuvo.App.Core;

namespace TenvoraZuvo.App.Quiz;

/// <summary>Dispatched by the user service after a confirmed 50/50: (question index, consumed).</summary>
public sealed class QuizTakeTwoConsumedSignal : ASignal<int, bool>
{
}
