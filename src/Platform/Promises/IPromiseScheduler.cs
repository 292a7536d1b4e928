namespace TenvoraZuvo.Platform.Promises;

/// <summary>Where promise steps run: inline on the main thread, otherwise handed to the main thread.</summary>
public interface IPromiseScheduler
{
    /// <summary>Whether the caller runs on the main thread (steps then run at once, inside the settling call).</summary>
    bool IsMainThread { get; }

    /// <summary>Hands work to the main thread; callable from any thread.</summary>
    void Post(Action action);
}
