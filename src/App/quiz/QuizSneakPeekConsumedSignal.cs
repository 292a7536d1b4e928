using TenvoraZuvo.App.Core;

namespace TenvoraZuvo.App.Quiz;

/// <summary>The sneak peek's counts (the server's, or made up on a time-out), dispatched by the user service.</summary>
public sealed class QuizSneakPeekConsumedSignal : ASignal<System.Collections.IDictionary>
{
}
