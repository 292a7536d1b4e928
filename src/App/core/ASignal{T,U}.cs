namespace TenvoraZuvo.App.Core;

/// <summary>A signal with two payload values; same listener rules as <see cref="ASignal"/>.</summary>
public abstract class ASignal<T, U> : ABaseSignal
{
    protected Action<T, U>? callback;

    public bool HasListeners => callback != null;

    public void AddListener(Action<T, U>? handler) => callback += handler;

    public void RemoveListener(Action<T, U>? handler) => callback -= handler;

    public void Dispatch(T arg1, U arg2) => callback?.Invoke(arg1, arg2);
}
