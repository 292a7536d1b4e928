using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App.Core;

/// <summary>
/// The registry of the app's services, keyed by the exact type named at registration (no base-type or interface lookup).
/// Registered components live on the host object "[ServiceProvider]" and are destroyed with it, newest first.
/// Registration and disposal happen on the main thread; <see cref="Get{T}"/> and <see cref="IsRegistered{T}"/> may be
/// called from any thread (back-end continuations fetch the dispatcher through it), and so may <see cref="Require{T}"/>.
/// Messages are engine lines (<see cref="Logger.LogEngine(string)"/>): they carry no user id and are never forwarded.
/// </summary>
public sealed class ServiceProvider
{
    public const string HostObjectName = "[ServiceProvider]";

    // Copy-on-write: a registration publishes a new map, so readers on worker threads never see one being changed.
    private volatile Dictionary<Type, object?> _serviceProviders = new();

    private ServiceProvider() { }

    /// <summary>The single locator; set by <see cref="Initialize"/>.</summary>
    public static ServiceProvider? Instance { get; private set; }

    /// <summary>The host object to which registered services are added as components.</summary>
    public static GameObject? serviceGO { get; private set; }

    /// <summary>Creates a new, empty locator and its host object. Main thread only.</summary>
    public static void Initialize()
    {
        Instance = new ServiceProvider();
        serviceGO = new GameObject(HostObjectName);
    }

    /// <summary>
    /// Adds a new component <typeparamref name="T"/> to the host object and maps <typeparamref name="T"/> to it; its creation
    /// and enable hooks run inside this call. A second registration of a type is refused and keeps the first.
    /// </summary>
    public static void Register<T>() where T : Component, new()
    {
        var locator = RequireInstance();
        if (locator == null || IsDuplicate<T>(locator)) return;
        if (serviceGO == null || serviceGO.IsDestroyed)
        {
            Logger.LogEngineError("Failed to register " + typeof(T).FullName + ". The service host object no longer exists.");
            return;
        }
        var service = serviceGO.AddComponent<T>();
        locator.Put(typeof(T), service);
    }

    /// <summary>Maps <typeparamref name="T"/> to an object that stays where it is (a null object is accepted and mapped).</summary>
    public static void RegisterWithoutAddComponent<T>(T? service) where T : class
    {
        var locator = RequireInstance();
        if (locator == null || IsDuplicate<T>(locator)) return;
        locator.Put(typeof(T), service);
    }

    /// <summary>The service mapped to <typeparamref name="T"/>, or null (with a log line when the type was never registered). Never throws.</summary>
    public static T? Get<T>() where T : class
    {
        var map = Instance?._serviceProviders;
        if (map != null && map.TryGetValue(typeof(T), out var service)) return service as T;
        Logger.LogEngine(typeof(T).FullName + " not found. No object has registered for that service yet.");
        return null;
    }

    /// <summary>
    /// The service mapped to <typeparamref name="T"/>, for callers that cannot go on without it: the composition always
    /// registers it. Throws <see cref="InvalidOperationException"/> naming <typeparamref name="T"/> when it is missing.
    /// </summary>
    public static T Require<T>() where T : class
    {
        var map = Instance?._serviceProviders;
        if (map != null && map.TryGetValue(typeof(T), out var service) && service is T found) return found;
        throw new InvalidOperationException(typeof(T).FullName + " is required but no object has registered for that service.");
    }

    /// <summary>
    /// The service mapped to <typeparamref name="T"/>, or null without a log line: for callers that can run before or
    /// without their service (<see cref="IsRegistered{T}"/>, then <see cref="Get{T}"/>).
    /// </summary>
    internal static T? Find<T>() where T : class => IsRegistered<T>() ? Get<T>() : null;

    /// <summary>Whether <typeparamref name="T"/> is mapped (also to a null object). Writes nothing.</summary>
    public static bool IsRegistered<T>() where T : class =>
        Instance?._serviceProviders.ContainsKey(typeof(T)) ?? false;

    /// <summary>Removes the mapping and destroys the component, when the host's first <typeparamref name="T"/> is the mapped object.</summary>
    public static void Unregister<T>() where T : class
    {
        var locator = Instance;
        if (locator == null || !locator._serviceProviders.TryGetValue(typeof(T), out var mapped))
        {
            Logger.LogEngine("Failed to unregister " + typeof(T).FullName + ". There was no object registered to provide this service.");
            return;
        }
        var component = serviceGO is { IsDestroyed: false } ? serviceGO.GetComponent<T>() : null;
        if (component != null && ReferenceEquals(component, mapped))
        {
            locator.Remove(typeof(T));
            EngineObject.Destroy(component as EngineObject);
            return;
        }
        Logger.LogEngine("Failed to unregister " + (component?.ToString() ?? "") + " as " + typeof(T).FullName
            + ". Another object was registered to provide this service.");
    }

    /// <summary>
    /// Destroys every component of the host object, newest first, then the host object; always clears the map.
    /// Objects registered without a component (the scene's audio service) are left alone.
    /// </summary>
    public static void Dispose()
    {
        var host = serviceGO;
        if (host is { IsDestroyed: false })
        {
            // Destroyed at once rather than at the end of the frame: disposal also runs while the scene is torn down
            // at quit, when no later frame would carry out a deferred destroy, and newest-first must hold either way.
            // Copied by hand, not by LINQ: the quit comes here, and a one-frame run would load LINQ for it alone.
            var all = host.Components;
            var components = new Component[all.Count];
            for (var i = 0; i < components.Length; i++) components[i] = all[i];
            for (var i = components.Length - 1; i >= 0; i--)
                EngineObject.DestroyImmediate(components[i]);
            EngineObject.DestroyImmediate(host);
        }
        var locator = Instance;
        if (locator != null) locator._serviceProviders = new Dictionary<Type, object?>();
    }

    private static ServiceProvider? RequireInstance()
    {
        if (Instance == null) Logger.LogEngineError("ServiceProvider.Initialize has not run; nothing can be registered.");
        return Instance;
    }

    private static bool IsDuplicate<T>(ServiceProvider locator)
    {
        if (!locator._serviceProviders.ContainsKey(typeof(T))) return false;
        Logger.LogEngine("Failed to register " + typeof(T).FullName + ". There already exists a service provider of that type.");
        return true;
    }

    private void Put(Type type, object? service)
    {
        var next = new Dictionary<Type, object?>(_serviceProviders) { [type] = service };
        _serviceProviders = next;
    }

    private void Remove(Type type)
    {
        var next = new Dictionary<Type, object?>(_serviceProviders);
        next.Remove(type);
        _serviceProviders = next;
    }
}
