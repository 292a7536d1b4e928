using System.Collections;

namespace TenvoraZuvo.App.Core;

/// <summary>The quiz reads while no quiz service is handed over: no show, no question, no made-up counts.</summary>
public sealed class NoQuizQuestion : IQuizQuestionSource
{
    public string ActiveQuizId => "";

    public int CurrentQuestionId => -1;

    public int CurrentQuestionIdx => -1;

    public IDictionary GetFabricatedSneakPeek(int questionId, int questionIdx) => new Dictionary<string, object?>();

    public void RecordTakeTwo(int questionIdx, IReadOnlyList<int> options)
    {
    }
}
