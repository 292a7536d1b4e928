
namespace TenvoraZuvo.App.Core;

/// <summary>The registry of signal instances: one per class, created on first use and kept. Main thread only.</summary>
public sealed class SignalHub
{
    private readonly Dictionary<Type, ISignal> _signals = new();
    private readonly List<ISignal> _created = new();

    /// <summary>The instance of <typeparamref name="T"/>, created on the first call.</summary>
    public T Get<T>() where T : class, ISignal, new()
    {
        if (_signals.TryGetValue(typeof(T), out var signal)) return (T)signal;
        return Bind<T>();
    }

    /// <summary>Creates and maps the instance of a signal class; a class already mapped keeps its instance (logged).</summary>
    public ISignal Bind(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (_signals.TryGetValue(type, out var existing))
        {
            Logger.LogEngineError("Signal already registered for type " + type.FullName);
            return existing;
        }
        if (!typeof(ISignal).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException(type.FullName + " is not a signal class.", nameof(type));
        var signal = (ISignal)Activator.CreateInstance(type)!;
        _signals[type] = signal;
        _created.Add(signal);
        return signal;
    }

    public T Bind<T>() where T : class, ISignal, new() => (T)Bind(typeof(T));

    /// <summary>The first signal created so far whose hash equals <paramref name="hash"/> (ordinal), or null.</summary>
    public ISignal? GetSignalByHash(string hash)
    {
        foreach (var signal in _created)
            if (string.Equals(signal.Hash, hash, StringComparison.Ordinal)) return signal;
        return null;
    }

    /// <summary>Adds a handler to the payload-free signal with that hash; nothing when there is none (yet).</summary>
    public void AddListenerToHash(string hash, Action handler)
    {
        if (GetSignalByHash(hash) is ASignal signal) signal.AddListener(handler);
    }

    public void RemoveListenerFromHash(string hash, Action handler)
    {
        if (GetSignalByHash(hash) is ASignal signal) signal.RemoveListener(handler);
    }
}
