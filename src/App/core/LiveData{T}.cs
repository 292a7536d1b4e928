namespace TenvoraZuvo.App.Core;

/// <summary>
/// The read-only view of an observable value: the data, a loading flag and an error text. Data listeners are held at
/// most once each and are called when the owner replaces the data with notify. Main thread only.
/// A listener that throws stops the notification and the exception reaches the writer.
/// </summary>
public class LiveData<T>
{
    protected T _data = default!;
    protected Action<T>? _dataAction;
    protected bool _loading;
    protected string? _error;

    public T Get() => _data;

    public bool IsLoading() => _loading;

    public string? GetError() => _error;

    /// <summary>Adds the handler, or moves it to the end when it is already there. It is not called at once.</summary>
    public LiveData<T> AddListener(Action<T> handler)
    {
        _dataAction -= handler;
        _dataAction += handler;
        return this;
    }

    public LiveData<T> RemoveListener(Action<T> handler)
    {
        _dataAction -= handler;
        return this;
    }
}
