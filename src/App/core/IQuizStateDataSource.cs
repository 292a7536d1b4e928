using System.Collections;

namespace TenvoraZuvo.App.Core;

/// <summary>
/// What the video service reads of the quiz service: the state map of the active show. The quiz service sets itself
/// as <see cref="MediaService.QuizStateData"/> when it is created; until then there is no state to play.
/// </summary>
public interface IQuizStateDataSource
{
    /// <summary>The latest state map of the active-quiz document, or null.</summary>
    IDictionary? StateData { get; }
}
