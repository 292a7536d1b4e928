using TenvoraZuvo.App.Core;

namespace TenvoraZuvo.App.Quiz;

/// <summary>Dispatched once per real state change, after the state is stored and the results decrypted, before the executor runs.</summary>
public sealed class QuizStateChangedSignal : ASignal<QuizState>
{
}
