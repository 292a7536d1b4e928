using System.Collections;

namespace TenvoraZuvo.App.Core;

/// <summary>
/// What spending a power-up reads of the quiz service: the active show and its current question, and the made-up
/// answer counts of a sneak peek that did not answer in time, and where a 50/50's answer is kept. The composition hands the quiz service to the user
/// service; until it exists <see cref="NoQuizQuestion"/> answers. Main thread only.
/// </summary>
public interface IQuizQuestionSource
{
    /// <summary>The active show's id; "" without a show.</summary>
    string ActiveQuizId { get; }

    /// <summary>The current question's id; -1 for none.</summary>
    int CurrentQuestionId { get; }

    /// <summary>The current question's index: 0 to 9 for the regular questions, 10 for the power question, -1 for none.</summary>
    int CurrentQuestionIdx { get; }

    /// <summary>Made-up answer counts (option index to count) for that question; an empty map when it is no longer the current one.</summary>
    IDictionary GetFabricatedSneakPeek(int questionId, int questionIdx);

    /// <summary>Keeps the options the server left after a 50/50 on that question, for the question screen.</summary>
    void RecordTakeTwo(int questionIdx, IReadOnlyList<int> options);
}
