using TenvoraZuvo.LocalBackend.Callables;

namespace TenvoraZuvo.LocalBackend.Dev;

/// <summary>Functions for round-trip tests, registered only when the development routes are on.</summary>
public static class DevFunctions
{
    /// <summary>Answers the data it was sent.</summary>
    public const string Echo = "devEcho";

    /// <summary>Answers the caller's user id, as the server took it from the token.</summary>
    public const string WhoAmI = "devWhoAmI";

    public static void Register(CallableRegistry registry)
    {
        registry.Register(Echo, context => context.Data);
        registry.Register(WhoAmI, context => context.UserId);
    }

    /// <summary>Removes them again: the registry outlives a restart, which may turn the development routes off.</summary>
    public static void Unregister(CallableRegistry registry)
    {
        registry.Unregister(Echo);
        registry.Unregister(WhoAmI);
    }
}
