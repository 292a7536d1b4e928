using TenvoraZuvo.App.Core;

namespace TenvoraZuvo.App.Quiz;

/// <summary>Dispatched by the quiz service on every real change of the user's role.</summary>
public sealed class QuizPlayerStateChangeSignal : ASignal<PlayerState>
{
}
