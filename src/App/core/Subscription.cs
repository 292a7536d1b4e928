using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Core;

/// <summary>
/// Listeners added together and removed together. Each <c>On</c> adds its handler at once and keeps the pair;
/// <see cref="RemoveAll"/> removes every handler from the very source it was added to, in the order added, and leaves
/// the subscription empty and ready to be filled again. A null source adds and keeps nothing. Holding and releasing
/// allocates nothing once the list has grown to its size. Main thread only.
/// </summary>
public sealed class Subscription
{
    private readonly List<Held> _held = new();

    /// <summary>How many handlers are held.</summary>
    public int Count => _held.Count;

    public Subscription On(ASignal? signal, Action handler) =>
        Hold(signal, handler, static (s, h) => s.AddListener(h), static (s, h) => s.RemoveListener(h));

    public Subscription On<T>(ASignal<T>? signal, Action<T> handler) =>
        Hold(signal, handler, static (s, h) => s.AddListener(h), static (s, h) => s.RemoveListener(h));

    public Subscription On<T1, T2>(ASignal<T1, T2>? signal, Action<T1, T2> handler) =>
        Hold(signal, handler, static (s, h) => s.AddListener(h), static (s, h) => s.RemoveListener(h));

    public Subscription On<T1, T2, T3>(ASignal<T1, T2, T3>? signal, Action<T1, T2, T3> handler) =>
        Hold(signal, handler, static (s, h) => s.AddListener(h), static (s, h) => s.RemoveListener(h));

    public Subscription On<T>(LiveData<T>? data, Action<T> handler) =>
        Hold(data, handler, static (d, h) => d.AddListener(h), static (d, h) => d.RemoveListener(h));

    public Subscription On(UiEvent? uiEvent, Action handler) =>
        Hold(uiEvent, handler, static (e, h) => e.AddListener(h), static (e, h) => e.RemoveListener(h));

    public Subscription On<T>(UiEvent<T>? uiEvent, Action<T> handler) =>
        Hold(uiEvent, handler, static (e, h) => e.AddListener(h), static (e, h) => e.RemoveListener(h));

    /// <summary>
    /// Adds <paramref name="handler"/> to <paramref name="source"/> with <paramref name="add"/> now and keeps
    /// <paramref name="remove"/> for <see cref="RemoveAll"/>; nothing when the source is null. Pass static lambdas, so the
    /// pair allocates nothing.
    /// </summary>
    public Subscription Hold<TSource, THandler>(TSource? source, THandler handler, Action<TSource, THandler> add, Action<TSource, THandler> remove)
        where TSource : class
        where THandler : Delegate
    {
        ArgumentNullException.ThrowIfNull(handler);
        ArgumentNullException.ThrowIfNull(add);
        ArgumentNullException.ThrowIfNull(remove);
        if (source is null) return this;
        add(source, handler);
        _held.Add(new Held(source, handler, remove, Removal<TSource, THandler>.Run));
        return this;
    }

    /// <summary>Removes every handler held, in the order added, and empties the subscription.</summary>
    public void RemoveAll()
    {
        foreach (var held in _held) held.Run(held.Source, held.Handler, held.Remove);
        _held.Clear();
    }

    private readonly record struct Held(object Source, Delegate Handler, Delegate Remove, Action<object, Delegate, Delegate> Run);

    // Runs a typed removal on the untyped pair; one cached delegate per source and handler type.
    private static class Removal<TSource, THandler>
        where TSource : class
        where THandler : Delegate
    {
        public static readonly Action<object, Delegate, Delegate> Run =
            static (source, handler, remove) => ((Action<TSource, THandler>)remove)((TSource)source, (THandler)handler);
    }
}
