using TenvoraZuvo.App.Core;

namespace TenvoraZuvo.App.Quiz;

/// <summary>
/// The verdict of the regular question of that index is settled in its record (the server's count read at the
/// question's result, or the client's own when it could not be read); heard by the question screen.
/// </summary>
public sealed class QuizVerdictSignal : ASignal<int>
{
}
