using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App.Chat.Client;

/// <summary>
/// The kit's queue of actions by due time. Post and Delay from any thread; the actions run on the schedule the kit is
/// handed (the main thread's in the game, run by its frame loop) or, without one, on a schedule of its own on the
/// injected clock that <see cref="Process"/> runs. Earliest first and, among equal due times, in posting order
/// (messages that arrive in one millisecond reach the lists in the order they came).
/// </summary>
public sealed class VocoraActionDispatcher : IVocoraActionDispatcher
{
    private readonly ActionSchedule? _own;
    private readonly IActionSchedule _schedule;
    private readonly Action<Action> _run;
    private int _count;

    /// <summary>A dispatcher with its own schedule on <paramref name="clock"/>; <see cref="Process"/> runs it.</summary>
    public VocoraActionDispatcher(TimeProvider? clock = null)
    {
        var time = clock ?? TimeProvider.System;
        _own = new ActionSchedule(() => time.GetUtcNow().ToUnixTimeMilliseconds(), Threw);
        _schedule = _own;
        _run = Run;
    }

    /// <summary>A dispatcher on <paramref name="schedule"/>, which its owner runs; <see cref="Process"/> does nothing.</summary>
    public VocoraActionDispatcher(IActionSchedule schedule)
    {
        _schedule = schedule ?? throw new ArgumentNullException(nameof(schedule));
        _run = Run;
    }

    public void Post(Action? action)
    {
        if (action is null)
        {
            VocoraLogger.W("Empty action scheduled posted");
            return;
        }
        Delay(0, action);
    }

    public void Delay(int delayMS, Action? action)
    {
        if (delayMS < 0 || action is null)
        {
            VocoraLogger.W("Invalid timer scheduled");
            return;
        }
        Interlocked.Increment(ref _count);
        _schedule.Delay(delayMS, action, _run);
    }

    /// <summary>Number of waiting actions (for tests).</summary>
    public int Count => Volatile.Read(ref _count);

    /// <summary>Runs the due actions of the dispatcher's own schedule; main thread, once per frame.</summary>
    public void Process() => _own?.RunDue();

    private void Run(Action action)
    {
        Interlocked.Decrement(ref _count);
        try
        {
            action();
        }
        catch (Exception e)
        {
            Threw(e);
        }
    }

    private static void Threw(Exception e) => VocoraLogger.E("Dispatched action threw except:\n" + e.StackTrace, e);
}
