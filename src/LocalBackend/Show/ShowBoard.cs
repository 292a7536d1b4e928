namespace TenvoraZuvo.LocalBackend.Show;

/// <summary>
/// Where the runner publishes the show on air for the functions and the development routes of the same back end.
/// Empty while no runner runs a show (the runner is off, or the show is SCHEDULED or over).
/// </summary>
public sealed class ShowBoard
{
    private volatile ShowPlan? _running;
    private readonly Lock _lock = new();
    private TaskCompletionSource _wake = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>The show on air, or null.</summary>
    public ShowPlan? Running => _running;

    /// <summary>Whether a runner drives the shows of this back end.</summary>
    public bool RunnerActive { get; internal set; }

    /// <summary>The running plan of <paramref name="quizId"/>, or null.</summary>
    public ShowPlan? PlanFor(string quizId) => _running is { } plan && plan.QuizId == quizId ? plan : null;

    internal void Publish(ShowPlan? plan) => _running = plan;

    private LotteryDraw? _fixedDraw;

    /// <summary>
    /// Fixes the draw of the next lottery to open (a development aid): the show that reaches POWER_ROUND_LOTTERY_SELECT
    /// next takes it instead of a random one, once. A later call replaces a draw not yet taken.
    /// </summary>
    public void FixNextDraw(LotteryDraw draw) => Interlocked.Exchange(ref _fixedDraw, draw);

    /// <summary>The fixed draw, taken once, or null.</summary>
    internal LotteryDraw? TakeFixedDraw() => Interlocked.Exchange(ref _fixedDraw, null);

    /// <summary>Tells the runner that the scheduled show was re-timed.</summary>
    public void Wake()
    {
        lock (_lock) _wake.TrySetResult();
    }

    /// <summary>Completes at the next <see cref="Wake"/>.</summary>
    internal Task NextWake()
    {
        lock (_lock)
        {
            if (_wake.Task.IsCompleted) _wake = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            return _wake.Task;
        }
    }
}
