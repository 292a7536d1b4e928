namespace TenvoraZuvo.App.Core;

/// <summary>
/// A sign-in that takes the place of the sign-in screens at the splash's routing step, handed to the start-up
/// component by the program that starts the game. Main thread only.
/// </summary>
public interface IStartupSignIn
{
    /// <summary>
    /// Starts the sign-in and returns true, or returns false when it has nothing (more) to do and the screens follow.
    /// Once started, exactly one of the callbacks runs later on the main thread: <paramref name="onSignedIn"/> with the
    /// user id, or <paramref name="onFailed"/> after its log line.
    /// </summary>
    bool TryStart(Action<string> onSignedIn, Action onFailed);
}
