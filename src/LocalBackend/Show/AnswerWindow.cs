using System.Collections.Frozen;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.LocalBackend.Show;

/// <summary>
/// What the answer functions check a call against, as the runner's last state commit left it: the state, the
/// regular question open or last asked, its option count and the participants still in. Immutable; the runner
/// publishes a new one with each state, inside the transaction that writes the state.
/// </summary>
public sealed record AnswerWindow(QuizState State, int QuestionIdx, int QuestionId, int OptionCount, FrozenSet<string> PlayersIn)
{
    public bool IsCurrent(int questionIdx, int questionId) => QuestionIdx >= 0 && questionIdx == QuestionIdx && questionId == QuestionId;

    internal static AnswerWindow Of(ShowPlan plan, Dictionary<string, Dictionary<string, object?>> players)
    {
        var question = plan.CurrentQuestion;
        return new AnswerWindow(plan.State, question is null ? -1 : plan.QuestionIdx, question?.Id ?? -1, question?.Options.Count ?? 0,
            players.Where(p => ShowPlayers.IsParticipant(p.Value)).Select(p => p.Key).ToFrozenSet(StringComparer.Ordinal));
    }
}
