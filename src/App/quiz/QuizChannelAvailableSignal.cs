using TenvoraZuvo.App.Core;

namespace TenvoraZuvo.App.Quiz;

/// <summary>Declared with the quiz signals; nothing dispatches or hears it.</summary>
public sealed class QuizChannelAvailableSignal : ASignal<string>
{
}
