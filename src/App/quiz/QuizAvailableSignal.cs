using TenvoraZuvo.App.Core;

namespace TenvoraZuvo.App.Quiz;

/// <summary>Dispatched by the quiz service when a snapshot carries a new non-empty quiz id, after storing it.</summary>
public sealed class QuizAvailableSignal : ASignal<string>
{
}
