using System.Collections;

namespace TenvoraZuvo.App.Core;

/// <summary>A sneak peek was spent: the map of option index to answer count to show; heard by the question screen.</summary>
public sealed class QuizSneakPeekConsumedSignal : ASignal<IDictionary>
{
}
