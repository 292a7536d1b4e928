namespace TenvoraZuvo.App.Core;

/// <summary>The writable form of <see cref="LiveData{T}"/>, kept by the service that owns the value.</summary>
public class MutableLiveData<T> : LiveData<T>
{
    /// <summary>The type's default data, not loading, error the empty text.</summary>
    public MutableLiveData() => _error = "";

    /// <summary>The given data, not loading, error null (not the empty text).</summary>
    public MutableLiveData(T data) => _data = data;

    /// <summary>Clears the loading flag and stores the data; with notify the data listeners hear it, in the order added.</summary>
    public MutableLiveData<T> Set(T data, bool notify)
    {
        _loading = false;
        if (!notify)
        {
            _data = data;
            return this;
        }
        _data = data;
        _dataAction?.Invoke(data);
        return this;
    }

    /// <summary>Stores the loading flag. No listener hears the flag or the error, so <paramref name="notify"/> changes nothing.</summary>
    public MutableLiveData<T> SetLoading(bool loading, bool notify)
    {
        _loading = loading;
        return this;
    }

    /// <summary>Stores the error text; <paramref name="notify"/> changes nothing, as for <see cref="SetLoading"/>.</summary>
    public MutableLiveData<T> SetError(string? error, bool notify)
    {
        _error = error;
        return this;
    }
}
