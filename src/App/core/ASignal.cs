namespace TenvoraZuvo.App.Core;

/// <summary>A signal without payload. A handler that throws stops the dispatch and the exception reaches the dispatcher's caller.</summary>
public abstract class ASignal : ABaseSignal
{
    protected Action? callback;

    /// <summary>Whether anybody listens.</summary>
    public bool HasListeners => callback != null;

    public void AddListener(Action? handler) => callback += handler;

    public void RemoveListener(Action? handler) => callback -= handler;

    public void Dispatch() => callback?.Invoke();
}
