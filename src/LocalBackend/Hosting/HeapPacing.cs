namespace TenvoraZuvo.LocalBackend.Hosting;

/// <summary>
/// Runs the <see cref="HeapPacer"/> four times a second while the back end runs; started only for a back end in the
/// game's process (<see cref="LocalBackendOptions.HeapBudgetBytes"/>).
/// </summary>
internal sealed class HeapPacing(HeapPacer pacer, TimeProvider clock, ILogger<HeapPacing> logger) : ClockedBackgroundService(clock, logger)
{
    public static readonly TimeSpan Every = TimeSpan.FromMilliseconds(250);

    protected override TimeSpan Period => Every;

    protected override ValueTask StepAsync(DateTimeOffset now, CancellationToken stopping)
    {
        pacer.Step();
        return ValueTask.CompletedTask;
    }
}
