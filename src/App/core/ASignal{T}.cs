namespace TenvoraZuvo.App.Core;

/// <summary>A signal with one payload value; same listener rules as <see cref="ASignal"/>.</summary>
public abstract class ASignal<T> : ABaseSignal
{
    protected Action<T>? callback;

    public bool HasListeners => callback != null;

    public void AddListener(Action<T>? handler) => callback += handler;

    public void RemoveListener(Action<T>? handler) => callback -= handler;

    public void Dispatch(T arg1) => callback?.Invoke(arg1);
}
