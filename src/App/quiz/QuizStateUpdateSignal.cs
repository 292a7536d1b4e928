using TenvoraZuvo.App.Core;

namespace TenvoraZuvo.App.Quiz;

/// <summary>Dispatched when the quiz service is asked for the state it already holds.</summary>
public sealed class QuizStateUpdateSignal : ASignal<QuizState>
{
}
