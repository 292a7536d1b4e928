using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App.Core;

/// <summary>The REST client of the web site and the server-to-server routes. Its requests answer through the dispatcher.</summary>
public class RestService : Component
{
    private ActionDispatcherService? _dispatcher;

    /// <summary>The dispatcher kept at <see cref="Initialize"/>; null before.</summary>
    internal ActionDispatcherService? Dispatcher => _dispatcher;

    /// <summary>Stores the dispatcher. Must run before the first request.</summary>
    public void Initialize() => _dispatcher = ServiceProvider.Get<ActionDispatcherService>();
}
