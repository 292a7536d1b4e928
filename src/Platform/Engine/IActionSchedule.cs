namespace TenvoraZuvo.Platform.Engine;

/// <summary>
/// Actions by due time that one thread runs. Callable from any thread. Actions due at the same millisecond run in
/// posting order; an action posted while the schedule runs waits for the next run, even with no delay.
/// </summary>
public interface IActionSchedule
{
    /// <summary>Files <paramref name="action"/> for the next run.</summary>
    void Post(Action action);

    /// <summary>
    /// Files <paramref name="action"/> for the first run at least <paramref name="delayMs"/> milliseconds from now (a
    /// negative delay counts as 0). Once <paramref name="cancel"/> is cancelled the action never runs.
    /// </summary>
    void Delay(int delayMs, Action action, CancellationToken cancel = default);

    /// <summary>
    /// Like <see cref="Delay(int, Action, CancellationToken)"/>, but the run calls <paramref name="runner"/> with the
    /// action in place of the action itself, so a caller wraps everything it files with one delegate made once.
    /// </summary>
    void Delay(int delayMs, Action action, Action<Action> runner, CancellationToken cancel = default);
}
