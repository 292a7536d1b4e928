using TenvoraZuvo.App.Core;

namespace TenvoraZuvo.App.Quiz;

/// <summary>
/// The server did not take the latest selection of the question of that index (refused, or lost after its retries):
/// the record went back to the selection that stands (the second argument, -1 none); heard by the question screen.
/// </summary>
public sealed class QuizSelectionNotTakenSignal : ASignal<int, int>
{
}
