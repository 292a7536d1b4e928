namespace TenvoraZuvo.App;

/// <summary>The thread a piece of the start-up's work runs on (<see cref="StartupSteps"/>).</summary>
public enum StartupThread
{
    /// <summary>The main thread, which runs the window and the frame loop.</summary>
    Main,

    /// <summary>The start-up worker's one thread (<c>StartupWorker</c>), which costs far less to start than the pool.</summary>
    StartupWorker,

    /// <summary>The thread pool, which is first set up after the first frame.</summary>
    Pool,
}
