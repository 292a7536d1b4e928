using TenvoraZuvo.App.Core;

namespace TenvoraZuvo.App.Quiz;

/// <summary>Dispatched by the user service after a confirmed pass: (question index, consumed).</summary>
public sealed class QuizPassConsumedSignal : ASignal<int, bool>
{
}
