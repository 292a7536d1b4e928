namespace TenvoraZuvo.App.Core;

/// <summary>A signal with three payload values; same listener rules as <see cref="ASignal"/>.</summary>
public abstract class ASignal<T, U, V> : ABaseSignal
{
    protected Action<T, U, V>? callback;

    public bool HasListeners => callback != null;

    public void AddListener(Action<T, U, V>? handler) => callback += handler;

    public void RemoveListener(Action<T, U, V>? handler) => callback -= handler;

    public void Dispatch(T arg1, U arg2, V arg3) => callback?.Invoke(arg1, arg2, arg3);
}
