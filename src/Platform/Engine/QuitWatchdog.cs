using System.Diagnostics;

namespace TenvoraZuvo.Platform.Engine;

/// <summary>
/// Bounds the quit. Armed at the window's close request, it ends the process when the orderly shutdown has not ended it
/// within its bound: it logs the part of the shutdown still running, saves the preferences and a new device id, and
/// exits. Those last steps run on a thread of their own and are given <see cref="StepBound"/>, since the part that
/// hangs may hold what they need (a file, the log). Thread-safe; the countdown runs on the clock it was given (the
/// system clock's on a thread of its own, which no starved thread pool delays).
/// </summary>
public sealed class QuitWatchdog : IDisposable
{
    /// <summary>From the close request to the forced exit, leaving the forced exit's own steps room within five seconds.</summary>
    public static readonly TimeSpan DefaultBound = TimeSpan.FromSeconds(3.5);

    /// <summary>The most the forced exit waits for its log line and its saves before it exits anyway.</summary>
    public static readonly TimeSpan StepBound = TimeSpan.FromMilliseconds(600);

    private readonly TimeSpan _bound;
    private readonly TimeProvider _clock;
    private readonly Action _save;
    private readonly Action<int> _exit;
    private readonly Lock _lock = new();
    private ITimer? _timer;
    private string _running = "the shutdown";
    private bool _armed;
    private bool _fired;
    private bool _disposed;

    /// <param name="bound">From <see cref="Arm"/> to the forced exit.</param>
    /// <param name="clock">The clock the countdown runs on.</param>
    /// <param name="save">What the forced exit saves before it exits.</param>
    /// <param name="exit">Ends the process with the given code.</param>
    public QuitWatchdog(TimeSpan bound, TimeProvider clock, Action save, Action<int> exit)
    {
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(save);
        ArgumentNullException.ThrowIfNull(exit);
        _bound = bound;
        _clock = clock;
        _save = save;
        _exit = exit;
    }

    /// <summary>The watchdog of this process: the system clock, the engine's preferences and device id saved, the process ended.</summary>
    public static QuitWatchdog ForProcess() => new(DefaultBound, TimeProvider.System, SaveEngineState, ExitProcess);

    /// <summary>True once the forced exit has begun.</summary>
    public bool HasFired
    {
        get
        {
            lock (_lock) return _fired;
        }
    }

    /// <summary>The part of the shutdown named last.</summary>
    public string Running
    {
        get
        {
            lock (_lock) return _running;
        }
    }

    /// <summary>Starts the countdown; later calls do nothing, so every path to the exit may arm it.</summary>
    public void Arm()
    {
        lock (_lock)
        {
            if (_armed || _disposed) return;
            _armed = true;
            if (!ReferenceEquals(_clock, TimeProvider.System))
            {
                _timer = _clock.CreateTimer(static s => ((QuitWatchdog)s!).Fire(), this, _bound, Timeout.InfiniteTimeSpan);
                return;
            }
        }
        // The system clock's timers run on the thread pool, which the hang may have starved: the process's countdown
        // sleeps on a thread of its own.
        new Thread(() =>
        {
            Thread.Sleep(_bound);
            Fire();
        })
        { IsBackground = true, Name = "Quit watchdog" }.Start();
    }

    /// <summary>Names the part of the shutdown that runs from now on; the forced exit's log line names it.</summary>
    public void Enter(string part)
    {
        lock (_lock) _running = part;
    }

    /// <summary>Stops the countdown (a host that ends without the process ending, such as a test's).</summary>
    public void Dispose()
    {
        ITimer? timer;
        lock (_lock)
        {
            timer = _timer;
            _timer = null;
            _disposed = true;
        }
        timer?.Dispose();
    }

    private void Fire()
    {
        string running;
        lock (_lock)
        {
            if (_fired || _disposed) return;
            _fired = true;
            running = _running;
        }
        var seconds = _bound.TotalSeconds.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture);
        var steps = new Thread(() =>
        {
            try
            {
                EngineLog.WriteEvenAfterClose(LogLevel.Warning, "The quit did not finish within " + seconds + " s; still running: " + running
                    + ". The preferences are saved and the process ends now.");
            }
            finally
            {
                _save();
            }
        })
        { IsBackground = true, Name = "Quit watchdog's last steps" };
        steps.Start();
        steps.Join(StepBound);
        _exit(0);
    }

    private static void SaveEngineState()
    {
        Preferences.Save();
        SystemInfo.FinishWrites();
    }

    // A hook on the process's exit could hang the exit in turn: the kill after it cannot.
    private static void ExitProcess(int code)
    {
        var last = new Thread(() =>
        {
            Thread.Sleep(StepBound);
            using var self = Process.GetCurrentProcess();
            self.Kill();
        })
        { IsBackground = true, Name = "Quit watchdog's last resort" };
        last.Start();
        Environment.Exit(code);
    }
}
