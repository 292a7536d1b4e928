using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Promises;

/// <summary>The default scheduler: the engine's main-thread queue, drained at the start of each frame.</summary>
public sealed class MainThreadPromiseScheduler : IPromiseScheduler
{
    public static readonly MainThreadPromiseScheduler Instance = new();

    private MainThreadPromiseScheduler() { }

    public bool IsMainThread => MainThread.IsCurrent;

    public void Post(Action action) => MainThread.Post(action);
}
