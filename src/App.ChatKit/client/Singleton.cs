using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App.Chat.Client;

/// <summary>
/// A component that exists once: <see cref="Instance"/> finds it in the scene or creates it on its own object.
/// The engine has one scene, so the object needs nothing to outlive scene changes.
/// </summary>
#pragma warning disable CA1000 // the accessor is static on the generic base by design
public abstract class Singleton<T> : Component where T : Component, new()
{
    private static readonly object _lock = new();
    private static T? _instance;

    /// <summary>The remembered live instance, else the first active T of the scene, else a new one on "T (Singleton)".</summary>
    public static T Instance
    {
        get
        {
            lock (_lock)
            {
                if (_instance is { IsDestroyed: false } live) return live;
                _instance = Scene.FindObjectOfType<T>();
                if (_instance is null || _instance.IsDestroyed)
                {
                    var host = new GameObject(typeof(T).FullName + " (Singleton)");
                    _instance = host.AddComponent<T>();
                }
                return _instance;
            }
        }
    }

    /// <summary>The remembered live instance, without finding or creating one.</summary>
    public static bool TryGetInstance(out T? instance)
    {
        lock (_lock)
        {
            instance = _instance is { IsDestroyed: false } live ? live : null;
            return instance is not null;
        }
    }
}
#pragma warning restore CA1000
