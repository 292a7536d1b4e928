namespace TenvoraZuvo.LocalBackend.Hosting;

/// <summary>
/// Long-running server work (such as a show runner) as a hosted service of the back end: it wakes every
/// <see cref="Period"/> of the back end's <see cref="TimeProvider"/> and runs one step with the clock's time, so a test
/// drives it by stepping a manual clock. A step that throws is logged and the work goes on at the next tick; it stops
/// with the back end. Register one with <c>AddHostedService</c> in <see cref="BackendFeatures.AddServices"/>.
/// </summary>
public abstract class ClockedBackgroundService(TimeProvider clock, ILogger logger) : BackgroundService
{
    /// <summary>Time between two steps; read once, when the work starts.</summary>
    protected abstract TimeSpan Period { get; }

    /// <summary>One step of the work at <paramref name="now"/>, the clock's time of the tick.</summary>
    protected abstract ValueTask StepAsync(DateTimeOffset now, CancellationToken stopping);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Period, clock);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false))
            {
                try
                {
                    await StepAsync(clock.GetUtcNow(), stoppingToken).ConfigureAwait(false);
                }
                catch (Exception e) when (e is not OperationCanceledException || !stoppingToken.IsCancellationRequested)
                {
                    logger.LogError("{Work} failed a step: {Type}: {Message}", GetType().Name, e.GetType().Name, e.Message);
                }
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }
}
