using TenvoraZuvo.App.Core;

namespace TenvoraZuvo.App.Quiz;

/// <summary>The team poll's answer: option index to answer count among the user's team.</summary>
public sealed class QuizTeamSneakPeekSignal : ASignal<System.Collections.IDictionary>
{
}
