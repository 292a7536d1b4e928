using System.Collections.Concurrent;
using System.Text.RegularExpressions;

namespace TenvoraZuvo.LocalBackend.Callables;

/// <summary>
/// The server functions by name. Features register their handlers at start; tests may add or replace one on a
/// running server. Safe from any thread.
/// </summary>
public sealed partial class CallableRegistry
{
    private readonly ConcurrentDictionary<string, CallableHandler> _handlers = new(StringComparer.Ordinal);

    [GeneratedRegex("^[A-Za-z][A-Za-z0-9_]{0,63}$", RegexOptions.CultureInvariant)]
    private static partial Regex NamePattern();

    public static bool IsValidName(string? name) => name is not null && NamePattern().IsMatch(name);

    /// <summary>Adds or replaces the handler of <paramref name="name"/>.</summary>
    public void Register(string name, CallableHandler handler)
    {
        if (!IsValidName(name)) throw new ArgumentException("Not a valid function name: " + name, nameof(name));
        ArgumentNullException.ThrowIfNull(handler);
        _handlers[name] = handler;
    }

    /// <summary>Adds or replaces a handler that answers synchronously.</summary>
    public void Register(string name, Func<CallableContext, object?> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        Register(name, context => ValueTask.FromResult(handler(context)));
    }

    public bool Unregister(string name) => _handlers.TryRemove(name, out _);

    public bool TryGet(string name, out CallableHandler handler) => _handlers.TryGetValue(name, out handler!);

    public IReadOnlyCollection<string> Names => _handlers.Keys.ToArray();
}
