using TenvoraZuvo.LocalBackend.Storage;

namespace TenvoraZuvo.LocalBackend.Kernel;

/// <summary>
/// What the routes and handlers of one running back end share: the data folder, the settings, the database, the clock
/// and the keys of this start, and the parts the features above keep for it (the documents, the tokens, the function
/// registry, the show board, ...). The composition adds each part once while it builds the back end, before any
/// request or background service runs; each feature reads its part through a property of its own folder
/// (<c>runtime.Documents</c> comes from the documents' folder). Registered as a singleton service; one per start.
/// </summary>
public sealed class BackendRuntime
{
    private readonly Dictionary<Type, object> _parts = new();

    internal BackendRuntime(string dataDirectory, BackendSettings settings, BackendDatabase database, TimeProvider clock, Uri baseUrl)
    {
        DataDirectory = dataDirectory;
        Settings = settings;
        Database = database;
        Clock = clock;
        BaseUrl = baseUrl;
    }

    public string DataDirectory { get; }

    public BackendSettings Settings { get; }

    public BackendDatabase Database { get; }

    public TimeProvider Clock { get; }

    /// <summary>The loopback address clients reach this back end at, e.g. http://127.0.0.1:5123/.</summary>
    public Uri BaseUrl { get; }

    public bool DevRoutesEnabled => Settings.EnableDevRoutes;

    /// <summary>The key every request to a development route must carry; made at each start, null with the routes off.</summary>
    public string? DevKey { get; init; }

    /// <summary>The key every request to an identity stand-in must carry; made at each start.</summary>
    public string IdentityKey { get; init; } = "";

    /// <summary>Adds the part of type <typeparamref name="T"/>; a second part of one type is a wiring mistake.</summary>
    internal T Add<T>(T part) where T : class
    {
        ArgumentNullException.ThrowIfNull(part);
        if (!_parts.TryAdd(typeof(T), part)) throw new InvalidOperationException("The back end's runtime holds a " + typeof(T).Name + " already.");
        return part;
    }

    /// <summary>The part of type <typeparamref name="T"/>; one the composition never added fails with its name.</summary>
    internal T Part<T>() where T : class =>
        _parts.TryGetValue(typeof(T), out var part)
            ? (T)part
            : throw new InvalidOperationException("The back end's runtime holds no " + typeof(T).Name + ".");
}
