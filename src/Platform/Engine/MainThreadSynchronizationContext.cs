using System.Runtime.ExceptionServices;

namespace TenvoraZuvo.Platform.Engine;

/// <summary>
/// The synchronisation context of the frame loop: work posted to it goes to <see cref="MainThread.Post"/> and runs at
/// the start of a later frame, in posting order. It is current while a frame runs, so an <c>await</c> in a component
/// resumes on the main thread in a later frame.
/// </summary>
public sealed class MainThreadSynchronizationContext : SynchronizationContext
{
    /// <summary>The one instance the frame loop installs.</summary>
    public static MainThreadSynchronizationContext Instance { get; } = new();

    private MainThreadSynchronizationContext() { }

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        MainThread.Post(() => d(state));
    }

    /// <summary>
    /// Runs <paramref name="d"/> at once on the main thread; from another thread it is posted and the caller waits for it
    /// (its exception is rethrown there).
    /// </summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (MainThread.IsCurrent)
        {
            d(state);
            return;
        }
        // Send is synchronous by contract: the calling worker thread waits for the main thread; the main thread itself
        // never waits here (it runs the callback inline above).
        using var done = new ManualResetEventSlim();
        ExceptionDispatchInfo? error = null;
        MainThread.Post(() =>
        {
            try { d(state); }
            catch (Exception e) { error = ExceptionDispatchInfo.Capture(e); }
            finally { done.Set(); }
        });
        done.Wait();
        error?.Throw();
    }

    public override SynchronizationContext CreateCopy() => this;
}
