namespace TenvoraZuvo.Platform.Ui;

/// <summary>A multicast event with one argument; the same rules as <see cref="UiEvent"/>.</summary>
public sealed class UiEvent<T>
{
    private Action<T>[] _listeners = [];

    // The one-slot array of the last listener removed, taken again by the next listener added to the empty event, so
    // a view that listens while shown and stops while hidden allocates nothing when it is recycled. Reusing it is safe
    // even while a run holds it: a run over one listener has already read its only slot
    // (the slot is cleared on removal, so the spare keeps no listener alive).
    private Action<T>[]? _spare;

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (_listeners.Length == 0 && _spare != null)
        {
            _spare[0] = listener;
            _listeners = _spare;
            _spare = null;
            return;
        }
        _listeners = [.. _listeners, listener];
    }

    public void RemoveListener(Action<T> listener)
    {
        var i = Array.LastIndexOf(_listeners, listener);
        if (i < 0) return;
        if (_listeners.Length == 1)
        {
            _spare = _listeners;
            _spare[0] = null!;
            _listeners = [];
            return;
        }
        var copy = new Action<T>[_listeners.Length - 1];
        Array.Copy(_listeners, 0, copy, 0, i);
        Array.Copy(_listeners, i + 1, copy, i, _listeners.Length - i - 1);
        _listeners = copy;
    }

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke(T value)
    {
        var snapshot = _listeners;
        foreach (var l in snapshot) l(value);
    }
}
