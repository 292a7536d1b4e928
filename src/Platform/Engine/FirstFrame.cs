namespace TenvoraZuvo.Platform.Engine;

/// <summary>
/// The run's one "first frame presented" signal. <see cref="Presented"/> completes at the start of the frame after the
/// first one (the window host has shown that frame by then), before that frame's posted work; the start-up worker's
/// held items join its queue at the same moment. Start-up work that must not compete with the first frame hangs off
/// this task, so a run that stops after one frame (<c>--frames 1</c>) starts none of it. A run that ends leaves the
/// signal to the next run as a new, pending task. Completed on the main thread; its continuations run elsewhere.
/// </summary>
public static class FirstFrame
{
    private static TaskCompletionSource _presented = Pending();

    /// <summary>Completes once the run's first frame has been presented; pending before that. Readable from any thread.</summary>
    public static Task Presented => Volatile.Read(ref _presented).Task;

    // The frame loop's call at the start of the run's second frame.
    [FirstFramePath]
    internal static void MarkPresented()
    {
        Volatile.Read(ref _presented).TrySetResult();
        StartupWorker.FirstFramePresented();
    }

    // The engine's shutdown: the next run waits for its own first frame.
    internal static void Renew()
    {
        if (Volatile.Read(ref _presented).Task.IsCompleted) Volatile.Write(ref _presented, Pending());
    }

    private static TaskCompletionSource Pending() => new(TaskCreationOptions.RunContinuationsAsynchronously);
}
