using System.Collections;

namespace TenvoraZuvo.App.Core;

/// <summary>
/// What the video service reads of the quiz service: the state map of the active show. The video service finds it in
/// the locator under this interface; while nothing is registered there, there is no state to play.
/// </summary>
public interface IQuizStateDataSource
{
    /// <summary>The latest state map of the active-quiz document, or null.</summary>
    IDictionary? StateData { get; }

    /// <summary>The same state map read field by field.</summary>
    ShowStateReader ShowState => new(StateData);
}
